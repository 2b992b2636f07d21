using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;
using Raylib_cs;

namespace MuseumAR.Desktop.Window;

/// <summary>
/// Feeds the window's mouse and keyboard to the engine once a frame. The left button is finger 0
/// (touch emulation) and, where the platform has one, also the mouse; Left Ctrl held during a
/// left drag adds finger 1 mirrored around the point where the drag started (pinch and twist).
/// Every key of the engine's key set is fed as held or not; typed characters and backspace are
/// fed as text.
/// </summary>
internal sealed class WindowInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = MakeKeyMap();

    private readonly bool[] keyDown = new bool[Keys.Length];
    private bool leftDown, secondDown;
    private Vector2 dragStart;

    /// <summary>The pairs of engine key and Raylib key the window feeds.</summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => Keys;

    /// <summary>Reads the window's input and feeds this frame's state.</summary>
    public void Feed(EngineRuntime runtime, Letterbox box)
    {
        var input = runtime.Input;
        var p = box.ToScreen(Raylib.GetMousePosition());
        var left = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (left && !leftDown) dragStart = p;
        if (left || leftDown) input.FeedFinger(0, left, p);
        leftDown = left;

        var second = left && Raylib.IsKeyDown(KeyboardKey.LeftControl);
        if (second || secondDown) input.FeedFinger(1, second, SecondFinger(dragStart, p));
        secondDown = second;

        if (runtime.App.Platform.HasMouse())
        {
            input.FeedMousePosition(p);
            input.FeedMouseButton(0, left);
            input.FeedMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.FeedMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) input.FeedMouseWheel(wheel);
        }

        for (var i = 0; i < Keys.Length; i++)
        {
            var down = Raylib.IsKeyDown(Keys[i].Raylib);
            if (down == keyDown[i]) continue;
            input.FeedKey(Keys[i].Key, down);
            keyDown[i] = down;
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) input.FeedCharacter((char)c);
            else
            {
                var s = char.ConvertFromUtf32(c);
                input.FeedCharacter(s[0]);
                input.FeedCharacter(s[1]);
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.FeedCharacter('\b');
    }

    /// <summary>Where the emulated second finger is: the first one mirrored around the drag's start.</summary>
    public static Vector2 SecondFinger(Vector2 dragStart, Vector2 first) => 2 * dragStart - first;

    private static (Key, KeyboardKey)[] MakeKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key.ToString();
            // The names match except the digits ("Digit1" is Raylib's "One").
            var raylibName = name.StartsWith("Digit", StringComparison.Ordinal) ? Number(name[5]) : name;
            if (!Enum.TryParse<KeyboardKey>(raylibName, out var raylibKey))
                throw new InvalidOperationException($"the window has no key for the engine's key {name}");
            map.Add((key, raylibKey));
        }
        return map.ToArray();
    }

    private static string Number(char digit) => digit switch
    {
        '0' => "Zero", '1' => "One", '2' => "Two", '3' => "Three", '4' => "Four",
        '5' => "Five", '6' => "Six", '7' => "Seven", '8' => "Eight", _ => "Nine",
    };
}
