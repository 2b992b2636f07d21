using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class PointerEventsTests
{
    private static PointerEvents Cell(UiTestScene s, string name, float x, List<string> log, SceneObject? parent = null)
    {
        var cell = s.ImageBox(name, x, 100, 100, 100, parent).SceneObject.AddComponent<PointerEvents>();
        cell.PointerDown += () => log.Add(name + " down");
        cell.PointerUp += () => log.Add(name + " up");
        return cell;
    }

    [Theory]
    [InlineData(150, 150)] // on the pressed cell
    [InlineData(350, 150)] // on the other cell
    [InlineData(700, 1500)] // off the interface
    public void The_cell_that_got_the_down_gets_the_up_wherever_the_finger_is_released(float upX, float upY)
    {
        using var s = new UiTestScene();
        var log = new List<string>();
        Cell(s, "A", 100, log);
        Cell(s, "B", 300, log);
        s.FingerDown(0, 150, 150);
        s.FingerMove(0, 350, 150);
        s.FingerUp(0, upX, upY);
        Assert.Equal(new[] { "A down", "A up" }, log);
    }

    [Fact]
    public void With_the_mouse_on_the_desktop_the_pressed_cell_gets_the_up_too()
    {
        using var s = new UiTestScene(platform: RuntimePlatform.MacPlayer);
        var log = new List<string>();
        Cell(s, "A", 100, log);
        Cell(s, "B", 300, log);
        s.MouseDown(150, 150);
        s.MouseUp(350, 150);
        Assert.Equal(new[] { "A down", "A up" }, log);
    }

    [Fact]
    public void Two_fingers_each_release_their_own_cell()
    {
        using var s = new UiTestScene();
        var log = new List<string>();
        Cell(s, "A", 100, log);
        Cell(s, "B", 300, log);
        s.FingerDown(0, 150, 150);
        s.FingerDown(1, 350, 150);
        s.FingerUp(1, 900, 900);
        s.FingerUp(0, 900, 900);
        Assert.Equal(new[] { "A down", "B down", "B up", "A up" }, log);
    }

    [Fact]
    public void A_press_on_a_button_inside_a_cell_stays_with_the_button()
    {
        using var s = new UiTestScene();
        var log = new List<string>();
        var cell = Cell(s, "Cell", 100, log);
        var delete = s.ButtonBox("Delete", 10, 10, 30, 30, cell.SceneObject);
        delete.OnClick.AddListener(() => log.Add("delete"));
        s.Tap(115, 115);
        Assert.Equal(new[] { "delete" }, log);
        s.Tap(180, 180);
        Assert.Equal(new[] { "delete", "Cell down", "Cell up" }, log);
    }

    [Fact]
    public void A_press_on_a_graphic_without_handlers_reaches_the_cell_it_sits_in()
    {
        using var s = new UiTestScene();
        var log = new List<string>();
        var cell = Cell(s, "Cell", 100, log);
        s.ImageBox("Icon", 20, 20, 60, 60, cell.SceneObject);
        s.Tap(150, 150);
        Assert.Equal(new[] { "Cell down", "Cell up" }, log);
    }

    [Fact]
    public void A_listener_that_destroys_its_cell_on_down_gets_no_up_and_breaks_nothing()
    {
        using var s = new UiTestScene();
        var log = new List<string>();
        var cell = Cell(s, "A", 100, log);
        cell.PointerDown += () => s.Runtime.Destroy(cell.SceneObject);
        s.FingerDown(0, 150, 150);
        s.FingerUp(0, 150, 150);
        Assert.Equal(new[] { "A down" }, log);
        Assert.DoesNotContain(s.Runtime.Log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_button_that_is_not_interactable_still_keeps_the_press_from_the_cell_behind_it()
    {
        using var s = new UiTestScene();
        var log = new List<string>();
        var cell = Cell(s, "Cell", 100, log);
        var delete = s.ButtonBox("Delete", 10, 10, 30, 30, cell.SceneObject);
        delete.Interactable = false;
        delete.OnClick.AddListener(() => log.Add("delete"));
        s.Tap(115, 115);
        Assert.Empty(log);
    }

    [Fact]
    public void A_button_hidden_while_held_does_not_click_and_shows_normal_again_when_shown()
    {
        using var s = new UiTestScene();
        var button = s.ButtonBox("B", 100, 100, 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.FingerDown(0, 150, 150);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        button.SceneObject.SetActive(false);
        s.FingerUp(0, 150, 150);
        button.SceneObject.SetActive(true);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        s.Tap(150, 150);
        Assert.Equal(1, clicks);
    }
}
