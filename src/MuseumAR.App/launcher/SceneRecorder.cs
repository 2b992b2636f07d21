using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace AllSamplesLauncher;

/// <summary>
/// Remembers, across scene loads, which launcher button was pressed last (by the name of its
/// object) and marks it by darkening it; on a return to the launcher it marks it again and
/// performs its click once more.
/// </summary>
public class SceneRecorder : Component
{
    private string? buttonName;

    /// <summary>Marks the pressed button, restoring the one marked before.</summary>
    public void Record(Button button, MainScene main)
    {
        var found = Find(main);
        if (found == button) return;
        if (found is not null) Restore(found);
        buttonName = button.SceneObject.Name;
        Darken(button);
    }

    /// <summary>Marks the remembered button of a new launcher again and performs its click.</summary>
    public void Recover(MainScene main)
    {
        var found = Find(main);
        if (found is null) return;
        Darken(found);
        found.OnClick.Invoke();
    }

    // The last button of that name counts, so duplicates resolve the same way every time.
    private Button? Find(MainScene main)
    {
        Button? found = null;
        if (buttonName is null) return null;
        foreach (var b in main.Buttons)
            if (b.SceneObject.Name == buttonName) found = b;
        return found;
    }

    // Both factors are powers of two, so restoring gives back exactly the colour from before.
    private static void Darken(Button b) => b.TargetGraphic!.Color *= 0.5f;

    private static void Restore(Button b) => b.TargetGraphic!.Color *= 2f;
}
