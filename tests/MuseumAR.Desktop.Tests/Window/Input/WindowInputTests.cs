using System.Numerics;
using MuseumAR.Desktop.Window;
using MuseumAR.Desktop.Window.Input;
using MuseumAR.Engine;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;
using Raylib_cs;

namespace MuseumAR.Desktop.Tests.Window.Input;

/// <summary>
/// The window's events as the engine sees them, frame by frame: events are handed in as the window
/// library delivers them, all at once between two frames, as quick hands and xdotool make them.
/// The window is 1080 × 1920 with the screen filling it (window y runs down, the screen's up).
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    private static readonly Letterbox Box = Letterbox.Fit(1080, 1920, 1080, 1920);
    private static readonly Vector2 Centre = new(540, 960);

    private readonly TempDataDirectory data = new();
    private readonly Source source = new();
    private readonly WindowInput input = new(Vector2.Zero);
    private EngineRuntime runtime;

    public WindowInputTests() => runtime = App(RuntimePlatform.LinuxPlayer);

    public void Dispose() => data.Dispose();

    private EngineRuntime App(RuntimePlatform platform) =>
        new(new EngineOptions { DataDirectory = data.Path, Platform = platform, Now = new DateTime(2024, 5, 1, 10, 0, 0) }, new SceneRegistry());

    private sealed class Source : IWindowEventSource
    {
        public readonly List<WindowEvent> Pending = new();
        public bool Complete => true;
        public void Collect(List<WindowEvent> into) { into.AddRange(Pending); Pending.Clear(); }
    }

    // ---- events as the window library delivers them (window pixels)

    private static WindowEvent Move(float x, float y) => new(WindowEventKind.Cursor, Value: new Vector2(x, y));
    private static WindowEvent Button(int b, bool down) => new(WindowEventKind.Button, b, down ? WindowEvent.Press : WindowEvent.Release);
    private static WindowEvent Key(KeyboardKey k, int action) => new(WindowEventKind.Key, (int)k, action);
    private static WindowEvent Char(char c) => new(WindowEventKind.Character, c);

    private static IEnumerable<WindowEvent> Press(KeyboardKey k) => new[] { Key(k, WindowEvent.Press), Key(k, WindowEvent.Release) };

    // What a typist (or xdotool type) sends per character: the key, its character, the key's release.
    private static IEnumerable<WindowEvent> Typed(string text) =>
        text.SelectMany(c => new[] { Key(KeyboardKey.A, WindowEvent.Press), Char(c), Key(KeyboardKey.A, WindowEvent.Release) });

    private void Send(params WindowEvent[] events) => source.Pending.AddRange(events);

    private void Send(IEnumerable<WindowEvent> events) => source.Pending.AddRange(events);

    private void Frame()
    {
        input.Feed(runtime, Box, source);
        runtime.RunFrame(runtime.Options.Step);
    }

    private static Vector2 Screen(float x, float y) => Box.ToScreen(new Vector2(x, y));

    private Touch? TouchOf(int finger) => runtime.Input.Touches.Where(t => t.FingerId == finger).Select(t => (Touch?)t).FirstOrDefault();

    // ---- the tests

    [Fact]
    public void A_press_and_release_between_two_frames_are_a_down_in_one_frame_and_an_up_in_the_next()
    {
        Send(Move(100, 200), Button(0, true), Button(0, false));
        Frame();
        Assert.Equal(new Touch(0, Screen(100, 200), Vector2.Zero, TouchPhase.Began), TouchOf(0));
        Assert.True(runtime.Input.GetMouseButtonDown(0));
        Frame();
        Assert.Equal(TouchPhase.Ended, TouchOf(0)!.Value.Phase);
        Assert.True(runtime.Input.GetMouseButtonUp(0));
        Frame();
        Assert.Empty(runtime.Input.Touches);
        Assert.Equal(0, input.Waiting);
    }

    [Fact]
    public void Quick_clicks_each_go_down_once_and_none_is_lost()
    {
        for (var i = 0; i < 35; i++) Send(Move(100 + i, 200), Button(0, true), Button(0, false));
        var downs = new List<Vector2>();
        for (var f = 0; f < 100 && (input.Waiting > 0 || f == 0); f++)
        {
            Frame();
            if (runtime.Input.GetMouseButtonDown(0)) downs.Add(runtime.Input.MousePosition);
        }
        Assert.Equal(Enumerable.Range(0, 35).Select(i => Screen(100 + i, 200)), downs);
    }

    [Fact]
    public void A_move_after_a_press_in_the_same_frame_waits_so_the_finger_goes_down_where_it_was_pressed()
    {
        Send(Move(100, 200), Button(0, true), Move(300, 200), Move(400, 250), Button(0, false));
        Frame();
        Assert.Equal((TouchPhase.Began, Screen(100, 200)), (TouchOf(0)!.Value.Phase, TouchOf(0)!.Value.Position));
        Frame(); // the moves, then the release where they ended
        Assert.Equal((TouchPhase.Ended, Screen(400, 250), Screen(400, 250) - Screen(100, 200)),
            (TouchOf(0)!.Value.Phase, TouchOf(0)!.Value.Position, TouchOf(0)!.Value.DeltaPosition));
    }

    [Fact]
    public void Twenty_five_backspaces_sent_at_once_delete_twenty_five_characters()
    {
        var (field, changes) = FocusedField("Map_2026-12-24_21_Temp map sample");
        for (var i = 0; i < 25; i++) Send(Press(KeyboardKey.Backspace));
        for (var f = 0; f < 60; f++) Frame();
        Assert.Equal("Map_2026", field.Text);
        Assert.Equal(25, changes.Count);
    }

    [Fact]
    public void Text_typed_at_any_speed_arrives_whole_and_in_order_with_the_editing_keys_between()
    {
        var (field, _) = FocusedField("");
        Send(Typed("Hall north"));
        Send(Press(KeyboardKey.Home));
        Send(Typed("The "));
        Send(Key(KeyboardKey.LeftControl, WindowEvent.Press));
        Send(Press(KeyboardKey.End)); // End with Ctrl held is still End
        Send(Key(KeyboardKey.LeftControl, WindowEvent.Release));
        Send(Typed("!"));
        for (var f = 0; f < 80; f++) Frame();
        Assert.Equal("The Hall north!", field.Text);
    }

    [Fact]
    public void A_held_key_repeats_backspace_and_editing_keys_but_is_held_once()
    {
        var (field, _) = FocusedField("abcdef");
        Send(Key(KeyboardKey.Backspace, WindowEvent.Press), Key(KeyboardKey.Backspace, WindowEvent.Repeat), Key(KeyboardKey.Backspace, WindowEvent.Repeat));
        Send(Key(KeyboardKey.Left, WindowEvent.Press), Key(KeyboardKey.Left, WindowEvent.Repeat));
        Frame();
        Assert.Equal("abc", field.Text);
        Assert.Equal(1, field.CursorPosition);
        Assert.True(runtime.Input.GetKey(Engine.Input.Key.Left));
        Send(Key(KeyboardKey.Left, WindowEvent.Release), Key(KeyboardKey.Backspace, WindowEvent.Release));
        Frame();
        Assert.False(runtime.Input.GetKey(Engine.Input.Key.Left));
    }

    public static TheoryData<bool, Vector2, Vector2, Vector2, Vector2> TwoFingerDrags => new()
    {
        // with Shift, finger 0 from → to (window), finger 1 from → to (window)
        // Ctrl: mirrored through the centre, so moving away from it spreads the fingers (100 → 200 px out)
        { false, Centre + new Vector2(100, 0), Centre + new Vector2(200, 0), Centre - new Vector2(100, 0), Centre - new Vector2(200, 0) },
        // …and moving around it turns them (a quarter turn)
        { false, Centre + new Vector2(0, -150), Centre + new Vector2(150, 0), Centre + new Vector2(0, 150), Centre - new Vector2(150, 0) },
        // Ctrl+Shift: finger 1 keeps its offset, both move together
        { true, Centre + new Vector2(100, 0), Centre + new Vector2(100, -300), Centre - new Vector2(100, 0), Centre - new Vector2(100, 300) },
    };

    [Theory]
    [MemberData(nameof(TwoFingerDrags))]
    public void Left_ctrl_adds_a_second_finger_mirrored_through_the_centre_or_with_shift_moving_along(bool shift, Vector2 from, Vector2 to, Vector2 secondFrom, Vector2 secondTo)
    {
        if (shift) Send(Key(KeyboardKey.LeftShift, WindowEvent.Press));
        Send(Key(KeyboardKey.LeftControl, WindowEvent.Press), Move(from.X, from.Y), Button(0, true));
        Frame();
        Assert.Equal((TouchPhase.Began, Screen(secondFrom.X, secondFrom.Y)), (TouchOf(1)!.Value.Phase, TouchOf(1)!.Value.Position));
        Assert.Equal(TouchPhase.Began, TouchOf(0)!.Value.Phase);
        Send(Move(to.X, to.Y));
        Frame();
        Assert.Equal(Screen(to.X, to.Y), TouchOf(0)!.Value.Position);
        Assert.Equal(Screen(secondTo.X, secondTo.Y), TouchOf(1)!.Value.Position);
        Send(Button(0, false), Key(KeyboardKey.LeftControl, WindowEvent.Release));
        Frame();
        Assert.Equal((TouchPhase.Ended, TouchPhase.Ended), (TouchOf(0)!.Value.Phase, TouchOf(1)!.Value.Phase));
        Frame();
        Assert.Empty(runtime.Input.Touches);
    }

    [Fact]
    public void Ctrl_pressed_during_a_drag_puts_the_second_finger_down_and_let_go_lifts_it_alone()
    {
        Send(Move(300, 400), Button(0, true));
        Frame();
        Send(Key(KeyboardKey.LeftControl, WindowEvent.Press));
        Frame();
        Assert.Equal((TouchPhase.Began, Screen(780, 1520)), (TouchOf(1)!.Value.Phase, TouchOf(1)!.Value.Position));
        Assert.True(input.SecondFingerDown);
        Send(Key(KeyboardKey.LeftControl, WindowEvent.Release), Move(320, 400));
        Frame();
        Assert.Equal(TouchPhase.Ended, TouchOf(1)!.Value.Phase);
        Assert.Equal(TouchPhase.Stationary, TouchOf(0)!.Value.Phase); // the move waits: finger 1 changed in this frame
        Frame();
        Assert.Equal((TouchPhase.Moved, Screen(320, 400)), (TouchOf(0)!.Value.Phase, TouchOf(0)!.Value.Position));
        Assert.Null(TouchOf(1));
    }

    [Fact]
    public void On_a_phone_the_button_is_only_a_finger()
    {
        runtime = App(RuntimePlatform.Android);
        Send(Move(100, 200), Button(0, true), Button(0, false), new WindowEvent(WindowEventKind.Scroll, Value: new Vector2(0, 1)));
        Frame();
        Assert.Equal(TouchPhase.Began, TouchOf(0)!.Value.Phase);
        Assert.False(runtime.Input.MousePresent);
    }

    [Fact]
    public void Every_engine_key_has_a_window_key()
    {
        var mapped = WindowInput.KeyMap.Select(k => k.Key).ToHashSet();
        Assert.All(Enum.GetValues<Key>().Where(k => k != Engine.Input.Key.None), k => Assert.Contains(k, mapped));
        Assert.Equal(KeyboardKey.One, WindowInput.KeyMap.Single(k => k.Key == Engine.Input.Key.Digit1).Raylib);
    }

    private (TextInput Field, List<string> Changes) FocusedField(string text)
    {
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = runtime.CreateObject("Name");
        obj.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        var field = obj.AddComponent<TextInput>();
        field.SetTextWithoutNotify(text);
        runtime.RunFrame(runtime.Options.Step);
        field.Focus();
        Assert.True(field.IsFocused);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        return (field, changes);
    }
}
