using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Automation;

// Placeholder until the interface toolkit lands: no object has interface components yet.
internal static class UiProbe
{
    public static Ui.Rect? ScreenRect(SceneObject obj) => null;

    public static bool? Interactable(SceneObject obj) => null;

    public static bool? ToggleOn(SceneObject obj) => null;

    public static (string? Text, SceneObject? From) FindText(SceneObject obj) => (null, null);

    public static Color? Colour(SceneObject obj) => null;

    public static string? OwnText(SceneObject obj) => null;

    public static List<string> SubtreeTexts(SceneObject obj) => new();

    public static bool BeginTyping(SceneObject obj) => false;
}
