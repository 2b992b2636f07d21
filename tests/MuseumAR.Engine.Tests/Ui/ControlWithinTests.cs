using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

/// <summary>
/// Whether a rectangle of the screen holds a control, for a host drawing of its own over the screen
/// that must keep off the app's buttons: controls count greyed out or not, panels and labels do not.
/// </summary>
public class ControlWithinTests
{
    // The scene: a button at 100–300 × 100–200, a greyed one at 100–300 × 400–500, a cell with
    // pointer events at 600–800 × 100–300, a plain panel at 500–1000 × 1000–1400 with a label on it,
    // and a hidden button at 100–300 × 1600–1700.
    private static UiTestScene Scene()
    {
        var s = new UiTestScene();
        s.ButtonBox("Save", 100, 100, 200, 100);
        s.ButtonBox("Edit", 100, 400, 200, 100).Interactable = false;
        s.ImageBox("Cell", 600, 100, 200, 200).SceneObject.AddComponent<PointerEvents>();
        var panel = s.ImageBox("Panel", 500, 1000, 500, 400);
        s.Box("Status", 20, 20, 300, 100, panel.SceneObject).AddComponent<Label>().Text = "Status";
        s.ButtonBox("Hidden", 100, 1600, 200, 100).SceneObject.SetActive(false);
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
}
