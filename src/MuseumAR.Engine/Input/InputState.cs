using System.Numerics;

namespace MuseumAR.Engine.Input;

/// <summary>
/// The engine's input model. Hosts and scripts feed the raw state (fingers down or up, the mouse,
/// keys, typed text); once a frame the engine samples it into touches with phases and
/// "went down this frame" flags, which is all the components ever see.
/// </summary>
public sealed class InputState
{
    private const int MouseButtons = 3;

    private readonly List<Finger> fingers = new();
    private readonly List<Touch> touches = new();
    private readonly HashSet<Key> keysFed = new(), keysNow = new(), keysBefore = new();
    private readonly List<char> typedFed = new();
    private readonly List<char> typedNow = new();
    private readonly List<KeyPress> pressesFed = new(), pressesNow = new();
    private readonly bool[] mouseFed = new bool[MouseButtons], mouseNow = new bool[MouseButtons], mouseBefore = new bool[MouseButtons];
    private Vector2 mouseFedPosition, mousePosition;
    private Vector2 wheelFed, wheelNow;
    private bool mouseFedThisRun;

    /// <summary>When true (phones), the mouse follows the first touch unless a mouse is fed: its position is the first touch's, its primary button is held while a finger is down.</summary>
    public bool MouseFollowsTouch { get; set; }

    // ---- feeding (hosts and scripts) ----

    /// <summary>Puts a finger down, moves it, or lifts it (position in screen pixels, origin bottom-left).</summary>
    public void FeedFinger(int fingerId, bool down, Vector2 position)
    {
        var i = IndexOfDown(fingerId);
        if (down)
        {
            if (i < 0) fingers.Add(new Finger { Id = fingerId, Position = position, Fresh = true });
            else fingers[i].Position = position;
        }
        else if (i >= 0)
        {
            fingers[i].Position = position;
            fingers[i].Lifting = true;
        }
    }

    /// <summary>True between the feed that put the finger down and the one that lifted it, whatever the frame has sampled yet.</summary>
    public bool IsFingerFedDown(int fingerId) => IndexOfDown(fingerId) >= 0;

    // A plain loop: hosts feed fingers every frame, and a predicate would allocate a closure each time.
    private int IndexOfDown(int fingerId)
    {
        for (var i = 0; i < fingers.Count; i++)
            if (fingers[i].Id == fingerId && !fingers[i].Lifting) return i;
        return -1;
    }

    /// <summary>Moves the mouse pointer (screen pixels, origin bottom-left).</summary>
    public void FeedMousePosition(Vector2 position)
    {
        mouseFedPosition = position;
        mouseFedThisRun = true;
    }

    /// <summary>Presses or releases a mouse button (0 left, 1 right, 2 middle).</summary>
    public void FeedMouseButton(int button, bool down)
    {
        mouseFed[button] = down;
        mouseFedThisRun = true;
    }

    /// <summary>Turns the mouse wheel (y: notches up positive; x: sideways, right positive); adds up until the next sample.</summary>
    public void FeedMouseWheel(Vector2 notches)
    {
        wheelFed += notches;
        mouseFedThisRun = true;
    }

    /// <summary>Presses or releases a key; a press of a key not held yet also counts in <see cref="KeyPresses"/>.</summary>
    public void FeedKey(Key key, bool down)
    {
        if (!down) keysFed.Remove(key);
        else if (keysFed.Add(key)) pressesFed.Add(PressOf(key));
    }

    /// <summary>The keyboard's auto-repeat of a held key: one more entry in <see cref="KeyPresses"/> (ignored for a key not held).</summary>
    public void FeedKeyRepeat(Key key)
    {
        if (keysFed.Contains(key)) pressesFed.Add(PressOf(key));
    }

    private KeyPress PressOf(Key key) => new(key,
        keysFed.Contains(Key.LeftControl) || keysFed.Contains(Key.RightControl),
        keysFed.Contains(Key.LeftShift) || keysFed.Contains(Key.RightShift),
        typedFed.Count);

    /// <summary>True while the key is fed as held.</summary>
    public bool IsKeyFedDown(Key key) => keysFed.Contains(key);

    /// <summary>Types a character into whatever text input has the focus (backspace is '\b').</summary>
    public void FeedCharacter(char c) => typedFed.Add(c);

    // ---- sampling (the engine, once a frame) ----

    /// <summary>Turns the fed state into this frame's touches, buttons and keys.</summary>
    public void Sample()
    {
        touches.Clear();
        for (var i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.Ended) { fingers.RemoveAt(i--); continue; }
            TouchPhase phase;
            // A finger put down and lifted between two samples still shows as began; it ends next frame.
            if (f.Fresh) { phase = TouchPhase.Began; f.Fresh = false; }
            else if (f.Lifting) { phase = TouchPhase.Ended; f.Ended = true; }
            else phase = f.Position == f.LastPosition ? TouchPhase.Stationary : TouchPhase.Moved;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.LastPosition;
            f.LastPosition = f.Position;
            touches.Add(new Touch(f.Id, f.Position, delta, phase));
        }

        Array.Copy(mouseNow, mouseBefore, MouseButtons);
        if (MouseFollowsTouch && !mouseFedThisRun)
        {
            // The primary button is held while any finger is on the screen, so it goes down only
            // when a finger touches an empty screen: when the first of two fingers is lifted the
            // list's first touch becomes the other finger, which is no new press.
            var held = false;
            for (var i = 0; i < touches.Count && !held; i++) held = touches[i].Phase != TouchPhase.Ended;
            mouseNow[0] = held;
            mouseNow[1] = mouseNow[2] = false;
            if (touches.Count > 0) mousePosition = touches[0].Position;
        }
        else
        {
            Array.Copy(mouseFed, mouseNow, MouseButtons);
            mousePosition = mouseFedPosition;
        }

        wheelNow = wheelFed;
        wheelFed = Vector2.Zero;

        // Plain loops over the sets: UnionWith takes them as IEnumerable and boxes an enumerator each frame a key is held.
        keysBefore.Clear();
        foreach (var key in keysNow) keysBefore.Add(key);
        keysNow.Clear();
        foreach (var key in keysFed) keysNow.Add(key);

        typedNow.Clear();
        typedNow.AddRange(typedFed);
        typedFed.Clear();
        pressesNow.Clear();
        pressesNow.AddRange(pressesFed);
        pressesFed.Clear();
    }

    // ---- reading (components) ----

    /// <summary>The touches of this frame, in the order the fingers went down.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Number of touches in this frame.</summary>
    public int TouchCount => touches.Count;

    /// <summary>The touch at an index of this frame's list.</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>The mouse pointer (on phones, the first touch) in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition => mousePosition;

    /// <summary>True once a mouse position, button or wheel has been fed in this run (a mouse is there at all).</summary>
    public bool MousePresent => mouseFedThisRun;

    /// <summary>The wheel notches turned since the last frame.</summary>
    public Vector2 MouseWheelDelta => wheelNow;

    /// <summary>True while the mouse button is held.</summary>
    public bool GetMouseButton(int button) => mouseNow[button];

    /// <summary>True in the frame the mouse button went down (on phones: a finger touched the screen while no other was on it).</summary>
    public bool GetMouseButtonDown(int button) => mouseNow[button] && !mouseBefore[button];

    /// <summary>True in the frame the mouse button was released.</summary>
    public bool GetMouseButtonUp(int button) => !mouseNow[button] && mouseBefore[button];

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => keysNow.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keysNow.Contains(key) && !keysBefore.Contains(key);

    /// <summary>The characters typed since the last frame ('\b' for backspace).</summary>
    public IReadOnlyList<char> TypedCharacters => typedNow;

    /// <summary>The key presses since the last frame in the order they came, auto-repeats included (a held key is in <see cref="GetKey"/>, once).</summary>
    public IReadOnlyList<KeyPress> KeyPresses => pressesNow;

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position, LastPosition;
        public bool Fresh, Lifting, Ended;
    }
}
