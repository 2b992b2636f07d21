namespace MuseumAR.Desktop.Window.Input;

/// <summary>What a <see cref="WindowEvent"/> reports.</summary>
internal enum WindowEventKind
{
    /// <summary>The pointer moved to <see cref="WindowEvent.Value"/> (window pixels from the top-left).</summary>
    Cursor,
    /// <summary>Mouse button <see cref="WindowEvent.Code"/> (0 left, 1 right, 2 middle) was pressed (action 1) or released (0).</summary>
    Button,
    /// <summary>Key <see cref="WindowEvent.Code"/> (the window library's key code) was pressed (1), released (0) or repeated while held (2).</summary>
    Key,
    /// <summary>Character <see cref="WindowEvent.Code"/> (a Unicode code point) was typed.</summary>
    Character,
    /// <summary>The wheel turned by <see cref="WindowEvent.Value"/> notches (x sideways, y up).</summary>
    Scroll,
}
