using Raylib_cs;

namespace MuseumAR.Desktop.Window.Input;

/// <summary>
/// The window's input read from Raylib's state once a frame, where the event callbacks cannot be
/// set: changes of the buttons and keys since the last frame become events, with Raylib's own
/// queues of typed characters and key repeats. A press and release within one frame are missed.
/// </summary>
internal sealed class PolledWindowEvents : IWindowEventSource
{
    private readonly KeyboardKey[] keys;
    private readonly bool[] keyDown;
    private readonly bool[] buttonDown = new bool[3];
    private System.Numerics.Vector2 cursor = new(float.NaN);

    /// <summary>Watches the given keys.</summary>
    public PolledWindowEvents(IEnumerable<KeyboardKey> keys)
    {
        this.keys = keys.Distinct().ToArray();
        keyDown = new bool[this.keys.Length];
    }

    /// <inheritdoc />
    public bool Complete => false;

    /// <inheritdoc />
    public void Collect(List<WindowEvent> into)
    {
        var p = Raylib.GetMousePosition();
        if (p != cursor) into.Add(new WindowEvent(WindowEventKind.Cursor, Value: p));
        cursor = p;
        for (var b = 0; b < buttonDown.Length; b++)
        {
            var down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != buttonDown[b]) into.Add(new WindowEvent(WindowEventKind.Button, b, down ? WindowEvent.Press : WindowEvent.Release));
            buttonDown[b] = down;
        }
        for (var i = 0; i < keys.Length; i++)
        {
            var down = Raylib.IsKeyDown(keys[i]);
            if (down != keyDown[i]) into.Add(new WindowEvent(WindowEventKind.Key, (int)keys[i], down ? WindowEvent.Press : WindowEvent.Release));
            else if (down && Raylib.IsKeyPressedRepeat(keys[i])) into.Add(new WindowEvent(WindowEventKind.Key, (int)keys[i], WindowEvent.Repeat));
            keyDown[i] = down;
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.Add(new WindowEvent(WindowEventKind.Character, c));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero) into.Add(new WindowEvent(WindowEventKind.Scroll, Value: wheel));
    }
}
