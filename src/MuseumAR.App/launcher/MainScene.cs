using System.Collections;
using MuseumAR.App.Scenes;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Ui;

namespace AllSamplesLauncher;

/// <summary>
/// The launcher: holds the launcher buttons, opens scenes by name and warns when a scene did not
/// load. The first start makes the scene recorder that survives scene loads.
/// </summary>
public class MainScene : Component
{
    // The one scene recorder of the app run; none until the launcher is first made in it.
    private static readonly RunStatic<SceneRecorder?> sceneRecorder = new();

    /// <summary>The launcher buttons, in the scene's order.</summary>
    public List<Button> Buttons = new();


    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (!sceneRecorder.Value.IsAlive())
        {
            var holder = new SceneObject("SceneRecorder", Runtime);
            sceneRecorder.Value = holder.AddComponent<SceneRecorder>();
            Runtime.KeepAcrossScenes(holder);
            foreach (var b in Buttons)
                if (b.SceneObject.Name == "SparseSpatialMap") sceneRecorder.Value.Record(b, this);
        }
        else
        {
            sceneRecorder.Value!.Recover(this);
        }

        // Added after the recovery, so the click it performs reaches only the scene's own actions.
        var recorder = sceneRecorder.Value!;
        foreach (var b in Buttons)
        {
            var button = b;
            b.OnClick.AddListener(() => recorder.Record(button, this));
        }
    }

    /// <summary>Loads a scene by name, replacing the launcher, and warns after 2 seconds if it did not.</summary>
    public void OpenScene(string sceneName)
    {
        Runtime.LoadScene(sceneName);
        StartTask(AliveChecker(sceneName));
    }

    // When the scene loads, this component goes with the launcher before the wait is over.
    private IEnumerator AliveChecker(string name)
    {
        yield return Wait.Seconds(2);
        var nl = Runtime.App.Platform.LineSeparator();
        Popup.Show(Runtime, name + nl
            + "Looks like the above scene couldn't be loaded." + nl
            + "Please check if the scene has been added to the build settings." + nl
            + "To add a scene to the build settings use the menu File->Build Settings...", 10);
    }
}
