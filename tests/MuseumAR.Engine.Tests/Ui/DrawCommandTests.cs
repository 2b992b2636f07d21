using System.Numerics;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class DrawCommandTests
{
    [Fact]
    public void Commands_come_in_hierarchy_order_parents_before_children_and_skip_what_is_hidden()
    {
        using var s = new UiTestScene();
        var panel = s.ImageBox("Panel", 0, 0, 500, 500);
        var text = s.Box("Title", 10, 400, 480, 90, panel.SceneObject).AddComponent<Label>();
        text.Text = "Maps";
        var hidden = s.ImageBox("Hidden", 0, 0, 10, 10, panel.SceneObject);
        hidden.SceneObject.SetActive(false);
        var off = s.ImageBox("Off", 0, 0, 10, 10, panel.SceneObject);
        off.Enabled = false;
        var empty = s.Box("Empty", 0, 0, 10, 10).AddComponent<Label>();
        var last = s.ImageBox("Last", 600, 600, 100, 100);
        var cmds = s.Draw();
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Rect }, cmds.Select(c => c.Kind));
        Assert.Equal(new Rect(0, 0, 500, 500), cmds[0].Rect);
        Assert.Equal(new Rect(10, 400, 480, 90), cmds[1].Rect);
        Assert.Equal(new Rect(600, 600, 100, 100), cmds[2].Rect);
    }

    [Fact]
    public void An_image_command_carries_its_colour_times_tint_and_its_texture_and_a_label_its_text_settings()
    {
        using var s = new UiTestScene();
        var texture = new Texture2D(4, 4, TextureFormat.Rgba32);
        var image = s.ImageBox("Picture", 0, 0, 100, 100);
        image.Texture = texture;
        image.Color = new Color(0.5f, 1, 1, 1);
        var label = s.Box("Label", 0, 200, 300, 100).AddComponent<Label>();
        label.Text = "Retry";
        label.FontSize = 40;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Wrap = false;
        label.Bold = true;
        label.Color = Color.Black;
        var cmds = s.Draw();
        Assert.Same(texture, cmds[0].Texture);
        Assert.Equal(new Color(0.5f, 1, 1, 1), cmds[0].Color);
        Assert.Null(cmds[0].Clip);
        Assert.Equal(new UiDrawCommand(UiDrawKind.Text, new Rect(0, 200, 300, 100), Color.Black, null, "Retry", 40, TextAlignment.MiddleCenter, false, true), cmds[1]);
    }

    [Fact]
    public void A_popup_growing_from_zero_scale_draws_nothing_then_grows_its_children_and_text()
    {
        using var s = new UiTestScene();
        var popup = s.ImageBox("Popup", 240, 660, 600, 600);
        popup.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        popup.RectTransform.AnchoredPosition = new Vector2(540, 960);
        var label = s.Box("Text", 0, 0, 600, 100, popup.SceneObject).AddComponent<Label>();
        label.Text = "OK";
        label.FontSize = 40;
        popup.Transform.LocalScale = Vector3.Zero;
        Assert.Empty(s.Draw());
        popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var cmds = s.Draw();
        Assert.Equal(new Rect(390, 810, 300, 300), cmds[0].Rect);
        Assert.Equal(new Rect(390, 810, 300, 50), cmds[1].Rect);
        Assert.Equal(20f, cmds[1].FontSize);
    }

    [Fact]
    public void The_list_is_cleared_and_refilled_each_time()
    {
        using var s = new UiTestScene();
        s.ImageBox("A", 0, 0, 10, 10);
        var list = new List<UiDrawCommand> { default, default, default };
        s.Runtime.Ui.CollectDrawCommands(list);
        s.Runtime.Ui.CollectDrawCommands(list);
        Assert.Single(list);
    }
}
