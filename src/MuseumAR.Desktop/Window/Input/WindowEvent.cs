using System.Numerics;

namespace MuseumAR.Desktop.Window.Input;

/// <summary>One input event of the window, as the desktop delivered it; see <see cref="WindowEventKind"/> for what the members hold (a key's <see cref="Scancode"/> is the platform's own code of the key, 0 when unknown).</summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code = 0, int Action = 0, Vector2 Value = default, int Scancode = 0)
{
    /// <summary>Action of a press.</summary>
    public const int Press = 1;

    /// <summary>Action of a release.</summary>
    public const int Release = 0;

    /// <summary>Action of a key's auto-repeat.</summary>
    public const int Repeat = 2;
}
