namespace MuseumAR.Engine.Ui;

/// <summary>What a user-interface draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, optionally showing a picture.</summary>
    Rect,
    /// <summary>A text laid out in a rectangle.</summary>
    Text,
    /// <summary>A text input's caret: a thin bar before the character at <see cref="UiDrawCommand.RangeStart"/> of the text as laid out.</summary>
    Caret,
    /// <summary>A text input's selection: the colour behind the characters from <see cref="UiDrawCommand.RangeStart"/> to <see cref="UiDrawCommand.RangeEnd"/> of the text as laid out.</summary>
    TextSelection,
}
