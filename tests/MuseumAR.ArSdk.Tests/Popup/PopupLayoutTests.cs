using System.Numerics;
using MuseumAR.ArSdk.Popup;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;

namespace MuseumAR.ArSdk.Tests.Popup;

/// <summary>Where the popup's panels stand: each fits its text, the stack never overlaps itself or an area it keeps clear of.</summary>
public class PopupLayoutTests
{
    /// <summary>A font whose lines hold a fixed number of characters, 40 pixels apart.</summary>
    private sealed class CharsPerLine(int perLine) : ITextMeasure
    {
        public const float Height = 40;

        public int LineCount(string text, float fontSize, bool bold, float width) =>
            text.Split('\n').Sum(p => Math.Max(1, (p.Length + perLine - 1) / perLine));

        public float LineHeight(float fontSize, bool bold) => Height;
    }

    private static HallFixture Fixture(int perLine = 40)
    {
        var f = new HallFixture();
        f.Runtime.Services.Set<ITextMeasure>(new CharsPerLine(perLine));
        return f;
    }

    private static Rect TextRect(HallFixture f, int slot) =>
        f.Runtime.AllObjects().Single(o => o.Name == $"Message{slot}").Transform.Find("Text")!.SceneObject.GetComponent<RectTransform>()!.Rect;

    private static string Lines(int n, int length = 30) => string.Join("\n", Enumerable.Range(1, n).Select(i => new string((char)('a' + i % 26), length)));

    public static TheoryData<string, int> Texts => new()
    {
        { "one short line", 1 },
        { Lines(4), 4 },
        { new string('x', 100), 3 }, // one paragraph wrapped to three lines
        { Lines(9), 9 },
        { "", 1 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_panel_is_as_wide_as_the_screen_less_its_margins_and_as_tall_as_its_lines(string text, int lines)
    {
        using var f = Fixture();
        var popup = f.Sdk.Popup;
        popup.Enqueue(text, 5);
        f.Host.RunFrames(1);
        var panel = popup.PanelOf(popup.Visible.Single())!.Value;
        var inner = TextRect(f, 0);
        var margin = f.Runtime.Screen.Width * popup.SideMargin;
        Assert.Equal((margin, f.Runtime.Screen.Width - margin), (panel.X, panel.XMax));
        // The text block fits the label's rectangle, with at most a pixel to spare.
        Assert.InRange(inner.Height - lines * CharsPerLine.Height, 0f, 1f);
        Assert.Equal(popup.Padding.Y * 2, panel.Height - inner.Height, 3);
    }

    [Fact]
    public void Stacked_panels_follow_each_other_down_without_overlapping_and_stay_on_the_screen()
    {
        using var f = Fixture();
        var popup = f.Sdk.Popup;
        foreach (var n in new[] { 2, 7, 1 }) popup.Enqueue(Lines(n), 5);
        f.Host.RunFrames(1);
        var rects = popup.Visible.Select(m => popup.PanelOf(m)!.Value).ToList();
        Assert.Equal(3, rects.Count);
        for (var i = 1; i < rects.Count; i++)
            Assert.True(rects[i].YMax <= rects[i - 1].Y - popup.Gap + 0.01f, $"panel {i} ({rects[i]}) reaches into panel {i - 1} ({rects[i - 1]})");
        Assert.True(rects[^1].Y >= popup.BottomMargin, $"the last panel ends at {rects[^1].Y}, below the bottom margin");
    }

    [Fact]
    public void A_message_that_would_not_fit_waits_until_the_ones_above_it_have_gone()
    {
        using var f = Fixture();
        var popup = f.Sdk.Popup;
        popup.Enqueue(Lines(14), 1);
        popup.Enqueue(Lines(14), 5);
        popup.Enqueue("short", 5);
        f.Host.RunFrames(1);
        // 14 lines take 600 pixels: a second such panel does not fit the 1229 pixels under the stack's top.
        Assert.Single(popup.Visible);
        Assert.Equal(2, popup.WaitingCount); // the short one waits its turn behind the tall one
        f.Host.RunSeconds(1.1);
        Assert.Equal(new[] { Lines(14), "short" }, popup.Visible.Select(m => m.Text));
        Assert.Equal(0, popup.WaitingCount);
    }

    [Fact]
    public void The_stack_keeps_clear_of_a_status_panel_while_it_is_drawn()
    {
        using var f = Fixture();
        var popup = f.Sdk.Popup;
        popup.Enqueue(Lines(2), 10);
        f.Host.RunFrames(1);
        var free = popup.PanelOf(popup.Visible[0])!.Value;

        // A status panel reaching lower than where the stack starts on its own.
        var canvas = f.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var status = f.Runtime.CreateObject("StatusPanel");
        status.Transform.SetParent(canvas.Transform, false);
        var rect = status.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = new Vector2(40, -900);
        rect.OffsetMax = new Vector2(-40, -180);
        var background = status.AddComponent<Image>();
        popup.KeepClearOf(background);
        f.Host.RunFrames(1);
        var below = popup.PanelOf(popup.Visible[0])!.Value;
        Assert.Equal(rect.Rect.Y - popup.Gap, below.YMax, 3);

        background.Enabled = false; // not drawn: nothing to keep clear of
        f.Host.RunFrames(1);
        Assert.Equal(free, popup.PanelOf(popup.Visible[0])!.Value);

        background.Enabled = true;
        f.Host.RunFrames(1);
        f.Runtime.Destroy(status);
        f.Host.RunFrames(2);
        Assert.Equal(free, popup.PanelOf(popup.Visible[0])!.Value);
    }

    [Fact]
    public void Without_a_window_a_panel_is_sized_by_the_runs_own_fonts_as_the_engines_painter_draws_them()
    {
        using var f = new HallFixture(); // no text measure installed, as headless
        var popup = f.Sdk.Popup;
        // Lower-case letters are narrower than the estimate's wide-ish glyph: the fonts need fewer lines.
        var text = string.Join(" ", Enumerable.Repeat("illuminated manuscripts", 6));
        popup.Enqueue(text, 5);
        f.Host.RunFrames(1);
        var width = f.Runtime.Screen.Width * (1 - 2 * popup.SideMargin) - 2 * popup.Padding.X;
        var fonts = UiFonts.Of(f.Runtime).Measure;
        var lines = fonts.LineCount(text, popup.FontSize, false, width);
        Assert.True(lines < EstimatedTextMeasure.Instance.LineCount(text, popup.FontSize, false, width), "the text needs as many lines by the fonts as by the estimate");
        Assert.Equal(MathF.Ceiling(lines * popup.FontSize * 1.17f + 2 * popup.Padding.Y), popup.PanelOf(popup.Visible.Single())!.Value.Height, 3);
        Assert.DoesNotContain(f.Runtime.Log.Entries, e => e.Level == MuseumAR.Engine.Logging.LogLevel.Error);
    }

    // The estimate used where a font cannot be read: 0.62 of the font size a character, wrapped at spaces.
    [Theory]
    [InlineData("", 10, 1)]
    [InlineData("hello", 10, 1)]
    [InlineData("hello world", 10, 2)]
    [InlineData("hello worl", 10, 1)]
    [InlineData("a\nb\r\nc", 10, 3)]
    [InlineData("\n\n", 10, 3)]
    [InlineData("abcdefghijklmnopqrstuvwxy", 10, 3)]    // a word longer than a line is cut
    [InlineData("ab abcdefghijklmnopqrstuvwxy", 10, 4)] // and starts a line of its own
    [InlineData("ab cd ef gh ij", 5, 3)]
    public void The_estimate_wraps_at_spaces_and_line_breaks(string text, int charsPerLine, int lines)
    {
        var size = 20f;
        var width = charsPerLine * size * EstimatedTextMeasure.AdvancePerSize + 0.5f;
        Assert.Equal(lines, EstimatedTextMeasure.Instance.LineCount(text, size, false, width));
    }
}
