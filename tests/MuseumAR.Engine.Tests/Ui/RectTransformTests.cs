/*
 * Checks how a RectTransform turns anchors, pivot, position and size into a rectangle in screen
 * pixels, with the origin at the lower left and y pointing up. The anchors are fractions of the
 * parent's rectangle. SizeDelta is added to the span between them, and AnchoredPosition shifts the
 * pivot from its place in that span. OffsetMin and OffsetMax are another way to write the same
 * position and size, so setting them must agree with the other properties. Further tests cover
 * nesting, scaling, placing by screen position and the automatic creation of the component.
 */
using System.Numerics;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected rectangle (x, y, w, h) on each screen
    public static TheoryData<string, float[], float[], float[]> Cases => new()
    {
        { "centred 100x100", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 100 }, new float[] { 490, 910, 100, 100 }, new float[] { 310, 590, 100, 100 } },
        { "stretched with margins", new float[] { 0, 0, 1, 1, .5f, .5f, -10, -10, -40, -60 }, new float[] { 10, 20, 1040, 1860 }, new float[] { 10, 20, 680, 1220 } },
        { "upper-left corner", new float[] { 0, 1, 0, 1, 0, 1, 50, -60, 200, 100 }, new float[] { 50, 1760, 200, 100 }, new float[] { 50, 1120, 200, 100 } },
        { "bottom bar", new float[] { 0, 0, 1, 0, .5f, 0, 0, 30, -100, 150 }, new float[] { 50, 30, 980, 150 }, new float[] { 50, 30, 620, 150 } },
        { "right half", new float[] { .5f, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 }, new float[] { 540, 0, 540, 1920 }, new float[] { 360, 0, 360, 1280 } },
        { "upper-right corner", new float[] { 1, 1, 1, 1, 1, 1, -10, -10, 300, 200 }, new float[] { 770, 1710, 300, 200 }, new float[] { 410, 1070, 300, 200 } },
    };

    /// <summary>
    /// In "stretched with margins" on the large screen, the size is 1080 − 40 = 1040 by 1920 − 60 =
    /// 1860. The pivot lands at 540 − 10 = 530 and 960 − 10 = 950, so the lower-left corner is 530
    /// − 520 = 10 and 950 − 930 = 20. In "bottom bar" the width is 1080 − 100 = 980 and the left
    /// edge 540 − 490 = 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rectangle_follows_anchors_pivot_position_and_size_on_both_screens(string name, float[] setup, float[] onLarge, float[] onSmall)
    {
        // The same setup is laid out on both screens, so a result that only fits one resolution
        // fails.
        foreach (var (w, h, expected) in new[] { (1080, 1920, onLarge), (720, 1280, onSmall) })
        {
            using var s = new UiTestScene(w, h);
            var rt = s.Runtime.CreateObject(name).AddComponent<RectTransform>();
            // The parent is set before the anchors, as they are fractions of the canvas rectangle.
            rt.Transform.SetParent(s.CanvasObject.Transform, false);
            rt.AnchorMin = new Vector2(setup[0], setup[1]);
            rt.AnchorMax = new Vector2(setup[2], setup[3]);
            rt.Pivot = new Vector2(setup[4], setup[5]);
            rt.AnchoredPosition = new Vector2(setup[6], setup[7]);
            rt.SizeDelta = new Vector2(setup[8], setup[9]);
            Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.Rect);
        }
    }

    /// <summary>
    /// The three pivots show that offsets do not depend on the pivot, although AnchoredPosition
    /// does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void Offsets_are_the_corners_distances_from_their_anchors_and_setting_one_keeps_the_other_corner(float px, float py)
    {
        using var s = new UiTestScene();
        var rt = s.Box("Panel", 0, 0, 0, 0).GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0.1f, 0.2f);
        rt.AnchorMax = new Vector2(0.6f, 0.5f);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(12, -7);
        rt.SizeDelta = new Vector2(40, 30);
        var r = rt.Rect;
        // The lower-left anchor is at 0.1 × 1080 = 108 and 0.2 × 1920 = 384.
        Assert.Equal(new Vector2(108, 384) + rt.OffsetMin, new Vector2(r.X, r.Y), new Vec2Comparer());
        // The upper-right anchor is at 0.6 × 1080 = 648 and 0.5 × 1920 = 960.
        Assert.Equal(new Vector2(648, 960) + rt.OffsetMax, new Vector2(r.XMax, r.YMax), new Vec2Comparer());

        // The lower-left corner moves to 108 − 20 = 88 and 384 + 5 = 389. The setter has to change
        // size and position together to hold the opposite corner still.
        rt.OffsetMin = new Vector2(-20, 5);
        Assert.Equal(new Vector2(r.XMax, r.YMax), new Vector2(rt.Rect.XMax, rt.Rect.YMax), new Vec2Comparer());
        Assert.Equal(new Vector2(88, 389), new Vector2(rt.Rect.X, rt.Rect.Y), new Vec2Comparer());

        var lowerLeft = new Vector2(rt.Rect.X, rt.Rect.Y);
        // A zero offset puts the upper-right corner exactly on its anchor, at (648, 960).
        rt.OffsetMax = new Vector2(0, 0);
        Assert.Equal(lowerLeft, new Vector2(rt.Rect.X, rt.Rect.Y), new Vec2Comparer());
        Assert.Equal(new Vector2(648, 960), new Vector2(rt.Rect.XMax, rt.Rect.YMax), new Vec2Comparer());
    }

    [Fact]
    public void Moving_both_horizontal_offsets_slides_the_panel_without_resizing_it()
    {
        using var s = new UiTestScene();
        var rt = s.Box("Dock", 0, 0, 0, 0).GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0.5f, 1);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        Assert.Equal(new Rect(0, 0, 540, 1920), rt.Rect);
        // Between these two assignments the right edge is at 540 − 550.8 = −10.8 while the left is
        // still at 0, so the width is briefly negative. A setter that clamped the size at zero
        // would lose the 540 width that the second assignment restores.
        rt.OffsetMax = rt.OffsetMax with { X = -550.8f };
        rt.OffsetMin = rt.OffsetMin with { X = -550.8f };
        Assert.Equal(-550.8f, rt.Rect.X, 3);
        Assert.Equal(540f, rt.Rect.Width, 3);
    }

    [Fact]
    public void Nested_rectangles_lay_out_in_their_parent_and_a_scale_shrinks_them_about_the_pivot()
    {
        using var s = new UiTestScene();
        var panel = s.Box("Panel", 100, 200, 400, 300);
        var child = s.Box("Child", 0, 0, 0, 0, panel).GetComponent<RectTransform>()!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, -10);
        // The child fills the 400 × 300 panel less 10 on each side, which leaves 380 × 280
        // starting at (110, 210).
        Assert.Equal(new Rect(110, 210, 380, 280), child.Rect);

        var panelRect = panel.GetComponent<RectTransform>()!;
        panelRect.Pivot = new Vector2(0.5f, 0.5f);
        panelRect.AnchoredPosition = new Vector2(300, 350); // same place, pivot now in the middle
        Assert.Equal(new Rect(100, 200, 400, 300), panelRect.Rect);
        // Halving about the centre (300, 350) gives a 200 × 150 panel from (200, 275). The child's
        // margins shrink to 5 as well, so it starts at (205, 280).
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(200, 275, 200, 150), panelRect.Rect);
        Assert.Equal(new Rect(205, 280, 190, 140), child.Rect);
        // Size is in the child's own units and ignores the parent's scale, unlike Rect, which is
        // in screen pixels.
        Assert.Equal(new Vector2(380, 280), child.Size);
    }

    [Fact]
    public void The_canvas_rectangle_is_the_whole_screen()
    {
        using var s = new UiTestScene(720, 1280);
        Assert.Equal(new Rect(0, 0, 720, 1280), s.Canvas.Rect);
        Assert.Equal(new Rect(0, 0, 720, 1280), s.CanvasObject.GetComponent<RectTransform>()!.Rect);
    }

    [Fact]
    public void Setting_a_screen_position_puts_the_pivot_on_that_pixel_even_in_a_scaled_parent()
    {
        using var s = new UiTestScene();
        var panel = s.Box("Panel", 100, 100, 500, 500);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var icon = s.Box("Icon", 0, 0, 50, 50, panel).GetComponent<RectTransform>()!;
        icon.Pivot = new Vector2(0.5f, 0.5f);
        // The position is given in screen pixels, so the setter has to undo the parent's offset
        // and its scale of 2. The centred pivot makes the icon's centre the point to compare.
        icon.SetScreenPosition(new Vector2(640, 900));
        Assert.Equal(new Vector2(640, 900), icon.Rect.Center, new Vec2Comparer());
        // The icon keeps its size of 50, which the parent's scale shows as 100 pixels.
        Assert.Equal(100f, icon.Rect.Width, 3);
    }

    [Fact]
    public void A_graphic_brings_its_rectangle_with_it_at_once_even_inside_a_template_build()
    {
        using var s = new UiTestScene();
        RectTransform? seen = null;
        var template = new MuseumAR.Engine.Core.Template("Cell", root =>
        {
            root.AddComponent<Image>();
            // This is read inside the build callback, so the rectangle has to exist as soon as
            // AddComponent returns and not only once the template is finished.
            seen = root.GetComponent<RectTransform>();
        });
        s.Runtime.Instantiate(template, s.CanvasObject.Transform);
        Assert.NotNull(seen);
    }

    /// <summary>
    /// Compares points within a thousandth of a pixel, because fractional anchors such as 0.1 are
    /// not exact in floating point. Nearly equal vectors must not get different hash codes, hence
    /// the constant one.
    /// </summary>
    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
