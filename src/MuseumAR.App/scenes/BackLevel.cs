namespace MuseumAR.App.Scenes;

/// <summary>What a way back leaves: Escape takes the innermost one shown.</summary>
public enum BackLevel
{
    /// <summary>The scene: back to the launcher, or out of the app from the launcher.</summary>
    Scene,
    /// <summary>A view inside the scene (the editor's create, edit and preview views).</summary>
    View,
    /// <summary>A dialog over the view (the upload form, the recycle bin's question).</summary>
    Dialog,
}
