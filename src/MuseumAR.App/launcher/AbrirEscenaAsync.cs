using System.Collections;
using MuseumAR.Engine.Core;

/// <summary>Loads a scene asynchronously while a loading indicator is shown.</summary>
public class AbrirEscenaAsync : Component
{
    /// <summary>The name of the scene to load.</summary>
    public string escenaNet = "";

    /// <summary>The loading indicator, hidden until the load starts.</summary>
    public SceneObject? loadObject;

    /// <summary>Shows the indicator and starts loading <see cref="escenaNet"/>.</summary>
    public void Cargar()
    {
        loadObject?.SetActive(true);
        StartTask(Load());
    }

    // An unknown scene throws at the first step: the engine logs it and the indicator stays shown.
    private IEnumerator Load()
    {
        var load = Runtime.LoadSceneAsync(escenaNet);
        while (!load.IsDone) yield return null;
    }
}
