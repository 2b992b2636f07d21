using MuseumAR.Engine.Input;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class TextInputTests
{
    private static (TextInput Input, List<string> Changes) MakeInput(UiTestScene s)
    {
        var input = s.ImageBox("Name", 100, 100, 600, 100).SceneObject.AddComponent<TextInput>();
        input.TextLabel = s.Box("Text", 0, 0, 600, 100, input.SceneObject).AddComponent<Label>();
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        return (input, changes);
    }

    private static void Type(UiTestScene s, string chars)
    {
        foreach (var c in chars) s.Runtime.Input.FeedCharacter(c);
        s.Frame();
    }

    [Fact]
    public void Typing_ab_into_the_focused_input_gives_two_changes_and_the_label_shows_the_text()
    {
        using var s = new UiTestScene();
        var (input, changes) = MakeInput(s);
        s.FingerDown(0, 150, 150);
        Assert.True(input.IsFocused);
        Assert.Same(input, s.Runtime.Ui.FocusedInput);
        s.FingerUp(0, 150, 150);
        Type(s, "ab");
        Assert.Equal(new[] { "a", "ab" }, changes);
        Assert.Equal("ab", input.TextLabel!.Text);
        Assert.Equal(2, input.CursorPosition);
    }

    [Fact]
    public void Clearing_a_filled_input_gives_one_change_and_clearing_an_empty_one_none()
    {
        using var s = new UiTestScene();
        var (input, changes) = MakeInput(s);
        input.Text = "Map_2024-05-01_1000";
        input.Text = "";
        input.Text = "";
        Assert.Equal(new[] { "Map_2024-05-01_1000", "" }, changes);
    }

    [Fact]
    public void Backspace_deletes_before_the_cursor_and_does_nothing_at_the_start()
    {
        using var s = new UiTestScene();
        var (input, changes) = MakeInput(s);
        input.SetTextWithoutNotify("abc");
        input.Focus();
        Type(s, "\b\bx");
        Assert.Equal(new[] { "ab", "a", "ax" }, changes);
        input.CursorPosition = 0;
        Type(s, "\b");
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void Keys_move_the_cursor_and_typed_characters_go_in_at_the_cursor()
    {
        using var s = new UiTestScene();
        var (input, _) = MakeInput(s);
        input.SetTextWithoutNotify("ac");
        input.Focus();
        s.Runtime.Input.FeedKey(Key.Left, true);
        s.Frame();
        s.Runtime.Input.FeedKey(Key.Left, false);
        Type(s, "b");
        Assert.Equal("abc", input.Text);
        s.Runtime.Input.FeedKey(Key.Home, true);
        s.Frame();
        s.Runtime.Input.FeedKey(Key.Delete, true);
        s.Frame();
        Assert.Equal("bc", input.Text);
    }

    [Fact]
    public void Without_the_focus_typed_characters_go_nowhere_and_a_press_elsewhere_takes_the_focus_away()
    {
        using var s = new UiTestScene();
        var (input, changes) = MakeInput(s);
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        Type(s, "x");
        Assert.Empty(changes);
        s.Tap(150, 150);
        Type(s, "y");
        s.Tap(900, 1800);
        Assert.False(input.IsFocused);
        Assert.Null(s.Runtime.Ui.FocusedInput);
        Type(s, "z");
        Assert.Equal(new[] { "y" }, changes);
        Assert.Equal(new[] { "y" }, ended);
    }

    [Fact]
    public void An_input_that_is_not_interactable_takes_no_focus_and_loses_it_when_locked()
    {
        using var s = new UiTestScene();
        var (input, changes) = MakeInput(s);
        input.Focus();
        Assert.True(input.IsFocused);
        Assert.Equal(SelectionState.Selected, input.CurrentState);
        input.Interactable = false;
        Assert.False(input.IsFocused);
        s.Tap(150, 150);
        Type(s, "a");
        Assert.False(input.IsFocused);
        Assert.Empty(changes);
    }

    [Fact]
    public void The_character_limit_stops_typing_but_not_code()
    {
        using var s = new UiTestScene();
        var (input, _) = MakeInput(s);
        input.CharacterLimit = 3;
        input.Focus();
        Type(s, "abcd");
        Assert.Equal("abc", input.Text);
        input.Text = "abcdef";
        Assert.Equal("abcdef", input.Text);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        using var s = new UiTestScene();
        var (input, _) = MakeInput(s);
        var hint = s.Box("Hint", 0, 0, 600, 100, input.SceneObject).AddComponent<Label>();
        input.Placeholder = hint;
        Assert.True(hint.Enabled);
        input.Text = "a";
        Assert.False(hint.Enabled);
        input.Text = "";
        Assert.True(hint.Enabled);
    }
}
