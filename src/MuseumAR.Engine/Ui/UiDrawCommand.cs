using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// One thing the interface asks the renderer to draw this frame, in screen pixels (origin
/// bottom-left). The list of them is in hierarchy order, which is the draw order. A command with
/// a clip rectangle (content of a scrolling area) shows only the part inside it. Caret and selection
/// commands carry the text, font and layout of the label they belong to, so the renderer places them
/// where it lays the characters out. The commands of a text input's label are clipped to the label,
/// and while it is edited on one line they carry the caret's index (<c>KeepInView</c>, else -1): the
/// renderer moves that line sideways just enough to keep the caret inside the label.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Rect Rect,
    Color Color,
    ITextureSource? Texture = null,
    string? Text = null,
    float FontSize = 0,
    TextAlignment Alignment = TextAlignment.UpperLeft,
    bool Wrap = false,
    bool Bold = false,
    Rect? Clip = null,
    int RangeStart = 0,
    int RangeEnd = 0,
    int KeepInView = -1);
