using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Input;

/// <summary>
/// Feeds the window's input events to the engine, in the order they happened, once a frame.
///
/// The engine samples its input once a frame, so the events are spread over frames where they would
/// undo each other: a frame takes events until one would change a button, a finger or a key that
/// already changed in it (or move the pointer after a finger went down or up); that event and the
/// rest wait for the next frame. A press and release between two frames thus give a down in one
/// frame and an up in the next, and nothing typed is lost at any speed.
///
/// The left button is finger 0 (touch emulation) and, where the platform has one, also the mouse.
/// Holding Left Ctrl adds finger 1 mirrored through the screen's centre, so a drag toward or away
/// from the centre pinches and one around it twists; with Shift held as well when finger 1 goes
/// down, it keeps its offset from finger 0 instead, and both move together (a two-finger drag).
/// Keys of the engine's key set are fed as held or not, with their auto-repeats; typed characters
/// and Backspace (as '\b') are fed as text. The mouse wheel pinches about the pointer with fingers 0
/// and 1 (<see cref="WheelPinch"/>) where both land clear of the interface; over the interface it
/// is the wheel (lists scroll).
/// </summary>
internal sealed class WindowInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = MakeKeyMap();
    private static readonly Key[] EngineKeyOf = MakeCodeMap();
    private const int Codes = 512;

    private readonly List<WindowEvent> queue = new(256);
    private readonly List<WindowEvent> arrived = new(256);
    private readonly List<KeyboardKey> pressed = new();
    private readonly bool[] held = new bool[Codes], keyChanged = new bool[Codes];
    private readonly bool[] buttons = new bool[3], buttonChanged = new bool[3];
    private readonly WheelPinch pinch = new();
    private bool fingerChanged, second, together, fedFirst, fedSecond;
    private Vector2 cursor, secondOffset;

    /// <summary>Reads the window's events from a source; the pointer starts where it is now.</summary>
    public WindowInput(Vector2 pointer) => cursor = pointer;

    /// <summary>The pairs of engine key and Raylib key the window feeds.</summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => Keys;

    /// <summary>The pointer in window pixels, as fed so far.</summary>
    public Vector2 Pointer => cursor;

    /// <summary>True while Left Ctrl is held (as fed so far): the second finger shows.</summary>
    public bool SecondFingerShown => held[(int)KeyboardKey.LeftControl];

    /// <summary>True while Left Ctrl holds the emulated second finger down, mirrored through the screen's centre.</summary>
    public bool SecondFingerDown => second;

    /// <summary>The wheel's pinch: whether its fingers are down, and where.</summary>
    public WheelPinch Pinch => pinch;

    /// <summary>The keys pressed in the last frame's feed (repeats not included), for the window's own shortcuts.</summary>
    public IReadOnlyList<KeyboardKey> Pressed => pressed;

    /// <summary>The events that arrived from the source at the last feed, before any were held back.</summary>
    public IReadOnlyList<WindowEvent> Arrived => arrived;

    /// <summary>Events still waiting for a later frame.</summary>
    public int Waiting => queue.Count;

    /// <summary>Takes the source's new events and feeds this frame's share of the queue.</summary>
    public void Feed(EngineRuntime runtime, Letterbox box, IWindowEventSource source)
    {
        arrived.Clear();
        source.Collect(arrived);
        queue.AddRange(arrived);
        pressed.Clear();
        Array.Clear(keyChanged);
        Array.Clear(buttonChanged);
        fingerChanged = false;

        var input = runtime.Input;
        var centre = new Vector2(box.ScreenWidth, box.ScreenHeight) / 2;
        var taken = 0;
        while (taken < queue.Count && Apply(queue[taken], runtime, box, centre)) taken++;
        queue.RemoveRange(0, taken);

        var p = box.ToScreen(cursor);
        if (buttons[0] || fedFirst) input.FeedFinger(0, buttons[0], p);
        fedFirst = buttons[0];
        if (second || fedSecond) input.FeedFinger(1, second, SecondFinger(p, centre));
        fedSecond = second;
        pinch.Feed(input);
        if (runtime.App.Platform.HasMouse())
        {
            input.FeedMousePosition(p);
            for (var b = 0; b < buttons.Length; b++) input.FeedMouseButton(b, buttons[b]);
        }
    }

    /// <summary>Where the second finger is, or would be, for finger 0 at a screen point (screen pixels).</summary>
    public Vector2 SecondFinger(Vector2 first, Vector2 screenCentre) => second && together ? first + secondOffset : Mirror(first, screenCentre);

    /// <summary>A point mirrored through the screen's centre.</summary>
    public static Vector2 Mirror(Vector2 first, Vector2 screenCentre) => 2 * screenCentre - first;

    // False when the event must wait for the next frame (see the class summary).
    private bool Apply(in WindowEvent e, EngineRuntime runtime, Letterbox box, Vector2 centre)
    {
        var input = runtime.Input;
        switch (e.Kind)
        {
            case WindowEventKind.Cursor:
                if (fingerChanged) return false;
                cursor = e.Value;
                return true;
            case WindowEventKind.Button:
                if (buttonChanged[e.Code] || (e.Code == 0 && fingerChanged)) return false;
                if (e.Code == 0 && pinch.Active)
                {
                    // The wheel's fingers lift first; the button's finger goes down in the next frame.
                    pinch.Lift();
                    return false;
                }
                buttons[e.Code] = e.Action != WindowEvent.Release;
                buttonChanged[e.Code] = true;
                if (e.Code == 0)
                {
                    fingerChanged = true;
                    UpdateSecondFinger(box, centre);
                }
                return true;
            case WindowEventKind.Key:
                return Key(e, input, box, centre);
            case WindowEventKind.Character:
                if (e.Code < 0x10000) input.FeedCharacter((char)e.Code);
                else if (e.Code <= 0x10FFFF)
                {
                    var pair = char.ConvertFromUtf32(e.Code);
                    input.FeedCharacter(pair[0]);
                    input.FeedCharacter(pair[1]);
                }
                return true;
            case WindowEventKind.Scroll:
                if (e.Value.Y != 0 && !buttons[0] && !held[(int)KeyboardKey.LeftControl]
                    && (pinch.Active || pinch.TryStart(runtime.Ui, box.ToScreen(cursor), box.ScreenWidth)))
                {
                    pinch.Turn(e.Value.Y);
                    if (e.Value.X != 0) input.FeedMouseWheel(new Vector2(e.Value.X, 0));
                }
                else input.FeedMouseWheel(e.Value);
                return true;
        }
        return true;
    }

    private bool Key(in WindowEvent e, InputState input, Letterbox box, Vector2 centre)
    {
        if (e.Code is < 0 or >= Codes) return true;
        var engineKey = EngineKeyOf[e.Code];
        if (e.Action == WindowEvent.Repeat)
        {
            if (e.Code == (int)KeyboardKey.Backspace) input.FeedCharacter('\b');
            else if (engineKey != Engine.Input.Key.None) input.FeedKeyRepeat(engineKey);
            return true;
        }
        var down = e.Action != WindowEvent.Release;
        var isControl = e.Code == (int)KeyboardKey.LeftControl;
        if (keyChanged[e.Code] || (isControl && buttons[0] && fingerChanged)) return false;
        if (held[e.Code] == down) return true; // nothing changes (a release after a lost focus)
        held[e.Code] = down;
        keyChanged[e.Code] = true;
        if (engineKey != Engine.Input.Key.None) input.FeedKey(engineKey, down);
        if (down)
        {
            pressed.Add((KeyboardKey)e.Code);
            if (e.Code == (int)KeyboardKey.Backspace) input.FeedCharacter('\b');
        }
        if (isControl && down) pinch.Lift(); // Ctrl's fingers take over
        if (isControl) UpdateSecondFinger(box, centre);
        return true;
    }

    // Finger 1 is down while the left button and Left Ctrl both are; its way of moving is chosen as it goes down.
    private void UpdateSecondFinger(Letterbox box, Vector2 centre)
    {
        var wanted = buttons[0] && held[(int)KeyboardKey.LeftControl];
        if (wanted == second) return;
        second = wanted;
        fingerChanged = true;
        if (!second) return;
        together = held[(int)KeyboardKey.LeftShift] || held[(int)KeyboardKey.RightShift];
        var p = box.ToScreen(cursor);
        secondOffset = Mirror(p, centre) - p;
    }

    private static (Key, KeyboardKey)[] MakeKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Engine.Input.Key.None) continue;
            var name = key.ToString();
            // The names match except the digits ("Digit1" is Raylib's "One").
            var raylibName = name.StartsWith("Digit", StringComparison.Ordinal) ? Number(name[5]) : name;
            if (!Enum.TryParse<KeyboardKey>(raylibName, out var raylibKey))
                throw new InvalidOperationException($"the window has no key for the engine's key {name}");
            map.Add((key, raylibKey));
        }
        return map.ToArray();
    }

    private static Key[] MakeCodeMap()
    {
        var byCode = new Key[Codes];
        foreach (var (key, raylib) in Keys) byCode[(int)raylib] = key;
        return byCode;
    }

    private static string Number(char digit) => digit switch
    {
        '0' => "Zero", '1' => "One", '2' => "Two", '3' => "Three", '4' => "Four",
        '5' => "Five", '6' => "Six", '7' => "Seven", '8' => "Eight", _ => "Nine",
    };
}
