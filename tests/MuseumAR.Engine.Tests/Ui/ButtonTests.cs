using System.Numerics;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class ButtonTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color NormalTint = new(0.9f, 0.9f, 0.9f);
    private static readonly Color HighlightTint = new(0.8f, 0.8f, 0.8f);
    private static readonly Color PressedTint = new(0.5f, 0.5f, 0.5f);
    private static readonly Color DisabledTint = new(0.3f, 0.3f, 0.3f, 0.5f);

    private static Button TintedButton(UiTestScene s)
    {
        var button = s.ButtonBox("B", 100, 100, 200, 100);
        button.TargetGraphic!.Color = Red;
        var colors = button.Colors;
        colors.Normal = NormalTint;
        colors.Highlighted = HighlightTint;
        colors.Pressed = PressedTint;
        colors.Disabled = DisabledTint;
        button.Colors = colors;
        return button;
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once()
    {
        using var s = new UiTestScene();
        var button = s.ButtonBox("B", 100, 100, 200, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Frame();
        s.FingerDown(0, 150, 150);
        Assert.Equal(0, clicks);
        s.FingerUp(0, 160, 140);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false, 400, 400)] // released off the button
    [InlineData(true, 150, 150)]  // not interactable
    public void No_click_without_down_and_up_on_the_same_interactable_button(bool disabled, float upX, float upY)
    {
        using var s = new UiTestScene();
        var button = s.ButtonBox("B", 100, 100, 200, 100);
        button.Interactable = !disabled;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.FingerDown(0, 150, 150);
        s.FingerUp(0, upX, upY);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_press_that_starts_elsewhere_and_ends_on_the_button_is_no_click()
    {
        using var s = new UiTestScene();
        var button = s.ButtonBox("B", 100, 100, 200, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.FingerDown(0, 500, 500);
        s.FingerMove(0, 150, 150);
        s.FingerUp(0, 150, 150);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_tint_multiplies_the_target_graphic_colour_which_stays_the_apps_own()
    {
        using var s = new UiTestScene();
        var button = TintedButton(s);
        s.Frame();
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        UiTestScene.AssertColor(Red * NormalTint, button.TargetGraphic!.DrawnColor);
        Assert.Equal(Red, button.TargetGraphic.Color);
        var drawn = Assert.Single(s.Draw());
        UiTestScene.AssertColor(Red * NormalTint, drawn.Color);

        button.TargetGraphic.Color = Red * 0.5f; // the launcher darkens a button this way
        UiTestScene.AssertColor(Red * 0.5f * NormalTint, Assert.Single(s.Draw()).Color);
    }

    [Fact]
    public void A_button_that_is_not_interactable_shows_the_disabled_tint_and_returns_to_normal()
    {
        using var s = new UiTestScene();
        var button = TintedButton(s);
        s.Frame();
        button.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        UiTestScene.AssertColor(Red * DisabledTint, button.TargetGraphic!.DrawnColor);
        button.Interactable = true;
        UiTestScene.AssertColor(Red * NormalTint, button.TargetGraphic.DrawnColor);
    }

    [Fact]
    public void The_pressed_tint_shows_while_the_finger_is_held_on_the_button_only()
    {
        using var s = new UiTestScene();
        var button = TintedButton(s);
        s.FingerDown(0, 150, 150);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        UiTestScene.AssertColor(Red * PressedTint, button.TargetGraphic!.DrawnColor);
        s.FingerMove(0, 600, 600);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        s.FingerMove(0, 160, 160);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        s.FingerUp(0, 160, 160);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void On_the_desktop_the_mouse_over_a_button_highlights_it()
    {
        using var s = new UiTestScene(platform: RuntimePlatform.LinuxPlayer);
        var button = TintedButton(s);
        s.MouseAt(600, 600);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        s.MouseAt(150, 150);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        UiTestScene.AssertColor(Red * HighlightTint, button.TargetGraphic!.DrawnColor);
        s.MouseDown(150, 150);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        s.MouseUp(150, 150);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        s.MouseAt(600, 600);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void A_state_change_fades_the_tint_in_over_the_fade_duration_in_real_time()
    {
        using var s = new UiTestScene();
        var button = TintedButton(s);
        var colors = button.Colors;
        colors.FadeDuration = 0.5f; // 30 frames of 1/60 s
        button.Colors = colors;
        s.Runtime.Clock.TimeScale = 0; // the fade ignores the game's time scale
        s.Frame();
        button.Interactable = false;
        s.Frame(15);
        UiTestScene.AssertColor(Red * Color.Lerp(NormalTint, DisabledTint, 0.5f), button.TargetGraphic!.DrawnColor, 1e-3f);
        s.Frame(15);
        UiTestScene.AssertColor(Red * DisabledTint, button.TargetGraphic.DrawnColor);
    }

    [Fact]
    public void On_the_desktop_a_finger_0_tap_fed_with_the_mouse_clicks_once_and_a_finger_alone_still_clicks()
    {
        using var s = new UiTestScene(platform: RuntimePlatform.WindowsPlayer);
        var button = s.ButtonBox("B", 100, 100, 200, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var input = s.Runtime.Input;
        var p = new Vector2(150, 150);

        input.FeedFinger(0, true, p); input.FeedMousePosition(p); input.FeedMouseButton(0, true); s.Frame();
        input.FeedFinger(0, false, p); input.FeedMouseButton(0, false); s.Frame();
        Assert.Equal(1, clicks);

        s.Tap(150, 150);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void On_a_phone_the_mouse_is_not_routed_so_a_touch_clicks_once()
    {
        using var s = new UiTestScene(platform: RuntimePlatform.Android);
        var button = s.ButtonBox("B", 100, 100, 200, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Tap(150, 150); // on phones the engine's mouse follows the first touch
        Assert.Equal(1, clicks);
        s.MouseDown(150, 150);
        s.MouseUp(150, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_later_listeners_still_run()
    {
        using var s = new UiTestScene();
        var button = s.ButtonBox("B", 100, 100, 200, 100);
        var ran = false;
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        button.OnClick.AddListener(() => ran = true);
        s.Tap(150, 150);
        Assert.True(ran);
        Assert.Contains(s.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("broken listener"));
    }

    [Fact]
    public void Invoke_runs_the_listeners_and_a_removed_listener_no_longer_runs()
    {
        using var s = new UiTestScene();
        var button = s.ButtonBox("B", 100, 100, 200, 100);
        var calls = 0;
        Action listener = () => calls++;
        button.OnClick.AddListener(listener);
        button.OnClick.Invoke();
        button.OnClick.RemoveListener(listener);
        button.OnClick.Invoke();
        Assert.Equal(1, calls);
    }
}
