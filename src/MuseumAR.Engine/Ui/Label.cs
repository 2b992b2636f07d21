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

    /// <summary>True for a bold face.</summary>
    public bool Bold { get; set; }

    internal override void AddDrawCommands(List<UiDrawCommand> into)
    {
        var color = DrawnColor;
        if (text.Length == 0 || !Visible(color)) return;
        into.Add(new UiDrawCommand(UiDrawKind.Text, screenRect, color, Text: text, FontSize: FontSize * drawScale,
            Alignment: Alignment, Wrap: Wrap, Bold: Bold, Clip: clipped ? clip : null));
    }
}
