using MuseumAR.Engine.Core;

/// <summary>The quit button's handler.</summary>
public class salir : Component
{
    /// <summary>Asks the platform to quit the app.</summary>
    public void Salir() => Runtime.App.Quit();
}
