using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Ui;

/// <summary>A text label drawn in its rectangle. Labels do not catch pointers unless <see cref="Graphic.RaycastTarget"/> is set.</summary>
public sealed class Label : Graphic
{
    /// <summary>Makes a label; status texts often cover much of the screen, so by default they let taps through.</summary>
    public Label() => RaycastTarget = false;

    /// <summary>The text shown (never null).</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    private string text = "";

    /// <summary>Font size in layout units (screen pixels at scale 1).</summary>
    public float FontSize { get; set; } = 36;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>True when lines wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Draws the text in the font's bold face instead of its regular one.</summary>
    public bool Bold { get; set; }

    /// <summary>The text input this label shows the text of, if any: while it has the focus the label also draws its caret and selection.</summary>
    internal TextInput? Editor { get; set; }

    internal override void AddDrawCommands(List<UiDrawCommand> into)
    {
        var color = DrawnColor;
        var editor = Editor is { IsFocused: true } e && e.IsAlive() && e.TextLabel == this ? e : null;
        if ((text.Length == 0 && editor is null) || !Visible(color)) return;
        var (start, end) = editor?.Selection ?? default;
        start = Math.Min(start, text.Length);
        end = Math.Min(end, text.Length);
        // A field's text stays in the field: a long one is cut at the label's edges, and while it is
        // edited on one line the renderer keeps the caret in view, as a phone's field scrolls.
        Rect? drawClip = Editor is null ? (clipped ? clip : null) : clipped ? UiLayoutPass.Intersect(clip, screenRect) : screenRect;
        var caret = editor is null ? -1 : Math.Min(editor.CursorPosition, text.Length);
        var keep = Wrap ? -1 : caret;
        if (start < end) into.Add(Command(UiDrawKind.TextSelection, editor!.SelectionColor, start, end, drawClip, keep));
        if (text.Length > 0) into.Add(Command(UiDrawKind.Text, color, 0, 0, drawClip, keep));
        if (editor is { CaretShown: true }) into.Add(Command(UiDrawKind.Caret, color, caret, caret, drawClip, keep));
    }

    private UiDrawCommand Command(UiDrawKind kind, Color color, int start, int end, Rect? drawClip, int keep) =>
        new(kind, screenRect, color, Text: text, FontSize: FontSize * drawScale, Alignment: Alignment, Wrap: Wrap, Bold: Bold,
            Clip: drawClip, RangeStart: start, RangeEnd: end, KeepInView: keep);
}
