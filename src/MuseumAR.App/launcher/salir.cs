using MuseumAR.Engine.Core;

#pragma warning disable CS8981 // the class keeps the name the scenes bind to

/// <summary>The quit button's handler.</summary>
public class salir : Component
{
    /// <summary>Asks the platform to quit the app.</summary>
    public void Salir() => Runtime.App.Quit();
}
