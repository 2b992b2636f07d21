/*
 * Checks dragging, wheel scrolling, limits and clipping of a ScrollArea. Each test puts a window
 * image with a ScrollArea over a larger or smaller content box, switches off one direction, feeds
 * pointer input and reads the content's rectangle on screen. Scrolling shares the pointer with
 * what lies inside the content, so several tests also watch who gets the press: a PointerEvents
 * cell keeps its down and up through a drag, while a button loses its click.
 */
using System.Numerics;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class ScrollAreaTests
{
    /// <summary>A window across the bottom 200 pixels of the screen, over a strip 3000 wide of 20 cells 150 wide.</summary>
    private static (ScrollArea Area, RectTransform Strip, List<string> Log) HorizontalStrip(UiTestScene s, RuntimePlatform? _ = null)
    {
        var window = s.ImageBox("Window", 0, 0, 1080, 200);
        var area = window.SceneObject.AddComponent<ScrollArea>();
        area.Vertical = false;
        var strip = s.Box("Strip", 0, 0, 3000, 200, window.SceneObject).GetComponent<RectTransform>()!;
        var log = new List<string>();
        // The cells lie side by side at multiples of 150, so x = 500 falls in Cell3, which covers
        // 450 to 600. The name is copied inside the loop so that each handler logs its own cell.
        for (var i = 0; i < 20; i++)
        {
            var cell = s.ImageBox("Cell" + i, i * 150, 0, 150, 200, strip.SceneObject).SceneObject.AddComponent<PointerEvents>();
            var name = cell.Name;
            cell.PointerDown += () => log.Add(name + " down");
            cell.PointerUp += () => log.Add(name + " up");
        }
        return (area, strip, log);
    }

    [Fact]
    public void Dragging_sideways_moves_the_strip_with_the_finger_and_the_pressed_cell_still_gets_its_up()
    {
        using var s = new UiTestScene();
        var (_, strip, log) = HorizontalStrip(s);
        s.FingerDown(0, 500, 100);
        s.FingerMove(0, 400, 105);
        s.FingerMove(0, 200, 110);
        s.FingerUp(0, 200, 110);
        // The finger went from 500 to 200, and the strip follows the whole 300 pixels, with
        // nothing lost to the distance needed to recognise a drag. The 10 pixels of upward drift
        // have no effect.
        Assert.Equal(-300f, strip.Rect.X, 3);
        Assert.Equal(new[] { "Cell3 down", "Cell3 up" }, log);
    }

    [Fact]
    public void The_strip_never_leaves_a_gap_at_either_end()
    {
        using var s = new UiTestScene();
        var (_, strip, _) = HorizontalStrip(s);
        s.FingerDown(0, 500, 100);
        s.FingerMove(0, 900, 100);
        // The strip already stands at its start, so dragging right cannot move it.
        Assert.Equal(0f, strip.Rect.X, 3);
        s.FingerMove(0, -5000, 100);
        // At the far end the strip's right edge meets the window's: 1080 − 3000 = −1920.
        Assert.Equal(1080f - 3000f, strip.Rect.X, 3);
        s.FingerUp(0, -5000, 100);
    }

    [Fact]
    public void A_drag_up_off_a_sideways_strip_does_not_scroll_it()
    {
        using var s = new UiTestScene();
        var (_, strip, log) = HorizontalStrip(s);
        s.FingerDown(0, 500, 100);
        // The first move is 20 sideways and 500 up, so it counts as vertical. The later sideways
        // travel of this drag must not start a scroll either.
        s.FingerMove(0, 480, 600);
        s.FingerMove(0, 300, 1200);
        s.FingerUp(0, 300, 1200);
        Assert.Equal(0f, strip.Rect.X, 3);
        Assert.Equal(new[] { "Cell3 down", "Cell3 up" }, log);
    }

    [Fact]
    public void A_scrolling_drag_cancels_the_click_of_the_button_it_began_on()
    {
        using var s = new UiTestScene();
        var (_, strip, _) = HorizontalStrip(s);
        var button = s.ButtonBox("Button", 450, 0, 150, 200, strip.SceneObject);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The centre is 450 + 75 = 525. The button comes after Cell3 in the strip and so lies on
        // top of it.
        var x = button.RectTransform.Rect.Center.X;
        s.FingerDown(0, x, 100);
        s.FingerMove(0, x - 50, 100);
        // The finger returns to its starting point, so the release is over the button again. Only
        // the memory of the scroll keeps this from being a click.
        s.FingerMove(0, x, 100);
        s.FingerUp(0, x, 100);
        Assert.Equal(0, clicks);
        // A plain tap clicks again, so the cancelling ends with the drag.
        s.Tap(x, 100);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Content_outside_the_window_is_clipped_for_pointers_and_drawing()
    {
        using var s = new UiTestScene();
        var window = s.ImageBox("Window", 100, 100, 400, 400);
        window.SceneObject.AddComponent<ScrollArea>().Horizontal = false;
        // The list runs from 100 − 600 = −500 to 500 on screen, level with the window's top.
        // Bottom then covers −500 to −200 and Middle −100 to 200.
        var list = s.Box("List", 0, -600, 400, 1000, window.SceneObject);
        s.ImageBox("Bottom", 0, 0, 400, 300, list);
        var middle = s.ImageBox("Middle", 0, 400, 400, 300, list);
        s.Frame();
        Assert.Equal(new Rect(100, -500, 400, 1000), list.GetComponent<RectTransform>()!.Rect); // top at the window's top
        Assert.Null(s.Runtime.Ui.GraphicAt(new Vector2(200, 50))); // on the middle row, but outside the window
        Assert.Same(middle, s.Runtime.Ui.GraphicAt(new Vector2(200, 150)));
        var cmds = s.Draw();
        Assert.Equal(2, cmds.Count); // the window and the middle row; the bottom row lies wholly outside
        // The command keeps the row's full rectangle and carries the window as its clip. The
        // visible part is from 100 to 200.
        Assert.Equal(new Rect(100, -100, 400, 300), cmds[1].Rect);
        Assert.Equal(new Rect(100, 100, 400, 400), cmds[1].Clip);
    }

    [Fact]
    public void On_the_desktop_the_mouse_wheel_scrolls_a_list_under_the_pointer()
    {
        using var s = new UiTestScene(platform: RuntimePlatform.LinuxPlayer);
        var window = s.ImageBox("Window", 0, 0, 1080, 1000);
        var area = window.SceneObject.AddComponent<ScrollArea>();
        area.Horizontal = false;
        var list = s.Box("List", 0, -2000, 1080, 3000, window.SceneObject).GetComponent<RectTransform>()!;
        s.MouseAt(500, 500);
        var top = list.Rect.YMax;
        Assert.Equal(1000f, top, 3);
        // A negative wheel value moves the list up to show what is further down. The list is 2000
        // taller than the window, which leaves it room to move.
        s.Runtime.Input.FeedMouseWheel(new Vector2(0, -2)); // two notches down
        s.Frame();
        Assert.Equal(1000f + 2 * area.WheelStep, list.Rect.YMax, 3);
    }

    [Fact]
    public void Content_smaller_than_the_window_sits_at_its_start_edge()
    {
        using var s = new UiTestScene();
        var window = s.ImageBox("Window", 0, 0, 1080, 200);
        window.SceneObject.AddComponent<ScrollArea>().Vertical = false;
        var strip = s.Box("Strip", 300, 0, 500, 200, window.SceneObject).GetComponent<RectTransform>()!;
        // The strip is narrower than the window, so the usual lower limit would be 1080 − 500 =
        // 580, above the upper limit of 0. The start edge wins, and one frame without any drag is
        // enough to apply it.
        s.Frame();
        Assert.Equal(0f, strip.Rect.X, 3);
    }
}
