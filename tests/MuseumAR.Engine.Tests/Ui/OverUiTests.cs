/*
 * Checks which graphic, if any, lies under a finger, the mouse or a given point. Each test places
 * boxes on a canvas, feeds a pointer position and then asks the scene's Ui object, through
 * IsPointerOverUi, IsMouseOverUi or GraphicAt. The tests change canvases and graphics while a
 * pointer rests in place and ask again without running a frame, so the answers have to reflect the
 * current state of the scene.
 */
using System.Numerics;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class OverUiTests
{
    [Theory]
    [InlineData(150, 150, true)]
    [InlineData(600, 600, false)]
    public void A_finger_is_over_the_interface_exactly_when_it_is_on_a_hit_testable_graphic(float x, float y, bool over)
    {
        using var s = new UiTestScene();
        // The panel covers 100 to 300 on both axes, so 150 is inside it and 600 is outside.
        s.ImageBox("Panel", 100, 100, 200, 200);
        s.FingerDown(3, x, y);
        Assert.Equal(over, s.Runtime.Ui.IsPointerOverUi(3));
        Assert.False(s.Runtime.Ui.IsPointerOverUi(4)); // no such finger
    }

    [Fact]
    public void Nothing_is_over_the_interface_of_an_inactive_or_disabled_canvas()
    {
        using var s = new UiTestScene();
        s.ImageBox("Panel", 100, 100, 200, 200);
        s.FingerDown(0, 150, 150);
        Assert.True(s.Runtime.Ui.IsPointerOverUi(0));
        // The finger stays down throughout. Deactivating the object and disabling only the Canvas
        // component are two separate switches, and either one alone takes the panel out of hit
        // testing.
        s.CanvasObject.SetActive(false);
        Assert.False(s.Runtime.Ui.IsPointerOverUi(0));
        s.CanvasObject.SetActive(true);
        s.Canvas.Enabled = false;
        Assert.False(s.Runtime.Ui.IsPointerOverUi(0));
    }

    [Fact]
    public void Graphics_that_are_not_hit_targets_disabled_or_hidden_do_not_count()
    {
        using var s = new UiTestScene();
        var image = s.ImageBox("Panel", 100, 100, 200, 200);
        var label = s.Box("Status", 400, 400, 300, 300).AddComponent<Label>();
        label.Text = "Status";
        // Finger 0 rests on the panel and finger 1 on the label, which covers 400 to 700, so each
        // graphic can be switched without affecting the other's result.
        s.FingerDown(0, 150, 150);
        s.FingerDown(1, 500, 500);
        Assert.True(s.Runtime.Ui.IsPointerOverUi(0));
        Assert.False(s.Runtime.Ui.IsPointerOverUi(1)); // labels let taps through unless asked
        label.RaycastTarget = true;
        Assert.True(s.Runtime.Ui.IsPointerOverUi(1));
        image.RaycastTarget = false;
        Assert.False(s.Runtime.Ui.IsPointerOverUi(0));
        // Each switch is turned back on before the next is tried, so that a false result has a
        // single cause.
        image.RaycastTarget = true;
        image.Enabled = false;
        Assert.False(s.Runtime.Ui.IsPointerOverUi(0));
        image.Enabled = true;
        image.SceneObject.SetActive(false);
        Assert.False(s.Runtime.Ui.IsPointerOverUi(0));
    }

    [Fact]
    public void The_mouse_test_uses_the_mouse_on_the_desktop_and_is_false_on_phones()
    {
        using var desktop = new UiTestScene(platform: RuntimePlatform.LinuxPlayer);
        desktop.ImageBox("Panel", 100, 100, 200, 200);
        desktop.Frame();
        Assert.False(desktop.Runtime.Ui.IsMouseOverUi()); // no mouse fed yet
        // Only the x position changes between the two mouse checks: 150 is within the panel's 100
        // to 300 and 650 is beyond it.
        desktop.MouseAt(150, 150);
        Assert.True(desktop.Runtime.Ui.IsMouseOverUi());
        desktop.MouseAt(650, 150);
        Assert.False(desktop.Runtime.Ui.IsMouseOverUi());

        using var phone = new UiTestScene(platform: RuntimePlatform.Android);
        phone.ImageBox("Panel", 100, 100, 200, 200);
        // The finger is on the panel, so the two checks below show that a touch counts for the
        // pointer test but is not taken for a mouse.
        phone.FingerDown(0, 150, 150);
        Assert.False(phone.Runtime.Ui.IsMouseOverUi());
        Assert.True(phone.Runtime.Ui.IsPointerOverUi(0));
    }

    [Fact]
    public void The_later_graphic_in_hierarchy_order_is_on_top_and_a_higher_sort_order_canvas_above_all()
    {
        using var s = new UiTestScene();
        var back = s.ImageBox("Back", 100, 100, 200, 200);
        var front = s.ImageBox("Front", 150, 150, 200, 200);
        // The point (200, 200) lies where both boxes overlap, from 150 to 300. The point (120,
        // 120) lies only in Back.
        Assert.Same(front, s.Runtime.Ui.GraphicAt(new Vector2(200, 200)));
        Assert.Same(back, s.Runtime.Ui.GraphicAt(new Vector2(120, 120)));

        var popupCanvas = s.Runtime.CreateObject("Popup").AddComponent<Canvas>();
        // This box covers the whole 1080 × 1920 screen, so which canvas is on top decides every
        // point that the first canvas also covers.
        var popup = s.ImageBox("Popup", 0, 0, 1080, 1920, popupCanvas.SceneObject);
        Assert.Same(popup, s.Runtime.Ui.GraphicAt(new Vector2(200, 200)));
        popupCanvas.SortOrder = -1; // now drawn first, under the other canvas
        Assert.Same(front, s.Runtime.Ui.GraphicAt(new Vector2(200, 200)));
        // Neither Back nor Front reaches (900, 900), so the lower canvas still receives the point
        // there.
        Assert.Same(popup, s.Runtime.Ui.GraphicAt(new Vector2(900, 900)));
    }
}
