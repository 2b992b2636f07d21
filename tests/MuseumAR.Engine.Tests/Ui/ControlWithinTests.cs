using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

/// <summary>
/// Whether a rectangle of the screen holds a control or a text, for a host drawing of its own over
/// the screen that must keep off the app's buttons and words: controls count greyed out or not,
/// panels do not; labels count for text while they show some.
/// </summary>
public class ControlWithinTests
{
    // The scene: a button at 100–300 × 100–200, a greyed one at 100–300 × 400–500, a cell with
    // pointer events at 600–800 × 100–300, a plain panel at 500–1000 × 1000–1400 with a label on it,
    // a hidden button at 100–300 × 1600–1700, an empty label at 100–300 × 800–900 and a
    // transparent one at 600–800 × 600–700.
    private static UiTestScene Scene()
    {
        var s = new UiTestScene();
        s.ButtonBox("Save", 100, 100, 200, 100);
        s.ButtonBox("Edit", 100, 400, 200, 100).Interactable = false;
        s.ImageBox("Cell", 600, 100, 200, 200).SceneObject.AddComponent<PointerEvents>();
        var panel = s.ImageBox("Panel", 500, 1000, 500, 400);
        s.Box("Status", 20, 20, 300, 100, panel.SceneObject).AddComponent<Label>().Text = "Status";
        s.ButtonBox("Hidden", 100, 1600, 200, 100).SceneObject.SetActive(false);
        s.Box("Empty", 100, 800, 200, 100).AddComponent<Label>();
        var clear = s.Box("Clear", 600, 600, 200, 100).AddComponent<Label>();
        clear.Text = "Clear";
        clear.Color = new Color(1, 1, 1, 0);
        s.Frame();
        return s;
    }

    public static TheoryData<string, float, float, float, float, bool> Rectangles => new()
    {
        { "over part of a button", 250, 150, 300, 300, true },
        { "over a greyed-out button", 50, 350, 100, 100, true },
        { "over a cell with pointer events", 700, 200, 10, 10, true },
        { "around a panel and its label", 450, 950, 600, 500, false },
        { "touching a button's edge only", 300, 100, 100, 100, false },
        { "over a hidden button", 100, 1600, 200, 100, false },
        { "over nothing", 400, 600, 500, 300, false },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void A_rectangle_holds_a_control_exactly_when_a_shown_control_overlaps_it(string what, float x, float y, float w, float h, bool control)
    {
        using var s = Scene();
        Assert.True(s.Runtime.Ui.ControlWithin(new Rect(x, y, w, h)) == control, $"{what}: expected {(control ? "a control" : "no control")}");
    }

    public static TheoryData<string, float, float, float, float, bool> TextRectangles => new()
    {
        { "over the label on the panel", 800, 1100, 100, 100, true },
        { "over the panel beside its label", 850, 1150, 100, 100, false },
        { "over a button without a label", 100, 100, 200, 100, false },
        { "over an empty label", 150, 820, 50, 50, false },
        { "over a transparent label", 650, 620, 50, 50, false },
    };

    [Theory]
    [MemberData(nameof(TextRectangles))]
    public void A_rectangle_holds_a_text_exactly_when_a_label_showing_text_overlaps_it(string what, float x, float y, float w, float h, bool text)
    {
        using var s = Scene();
        Assert.True(s.Runtime.Ui.TextWithin(new Rect(x, y, w, h)) == text, $"{what}: expected {(text ? "a text" : "no text")}");
    }
}
