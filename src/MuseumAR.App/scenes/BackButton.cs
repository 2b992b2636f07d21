using MuseumAR.Engine.Core;

namespace MuseumAR.App.Scenes;

/// <summary>
/// Marks a button as a way back, for the Escape key (the phone's back button, see <see cref="BackKey"/>):
/// what the button leaves, and optionally a question to show instead of pressing it.
/// </summary>
public sealed class BackButton : Component
{
    /// <summary>What pressing the button leaves.</summary>
    public BackLevel Level = BackLevel.Scene;

    /// <summary>When set, Escape shows this object (a question) instead of pressing the button: leaving the app asks first.</summary>
    public SceneObject? AskFirst;

    /// <summary>Marks <paramref name="button"/>'s object as a way back of this level.</summary>
    public static BackButton Mark(Engine.Ui.Button button, BackLevel level, SceneObject? askFirst = null)
    {
        var mark = button.SceneObject.AddComponent<BackButton>();
        mark.Level = level;
        mark.AskFirst = askFirst;
        return mark;
    }
}
