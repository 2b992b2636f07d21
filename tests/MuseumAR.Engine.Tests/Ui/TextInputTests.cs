/*
 * Checks a single-line style text field: focus, typing, the caret and selection, the clipboard,
 * change events and what is drawn. Characters and keys are fed to the scene's Input and take
 * effect when a frame runs, and only the focused TextInput receives them. Each edit updates the
 * text, its TextLabel and the caret, and raises OnValueChanged, which the tests collect in a list
 * to count the changes. The later tests read the scene's draw commands to check the order, ranges
 * and clips of selection, text and caret.
 */
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class TextInputTests
{
    /// <summary>
    /// The field covers 100 to 700 by 100 to 200 on screen, so (150, 150) presses it. The label
    /// fills the field exactly, which is why its clip is that same rectangle in the drawing tests.
    /// </summary>
    private static (TextInput Input, List<string> Changes) MakeInput(UiTestScene s)
    {
        var input = s.ImageBox("Name", 100, 100, 600, 100).SceneObject.AddComponent<TextInput>();
        input.TextLabel = s.Box("Text", 0, 0, 600, 100, input.SceneObject).AddComponent<Label>();
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        return (input, changes);
    }

    /// <summary>
    /// The characters are queued first and handled together in one frame, so a test can tell
    /// whether each one still counts as its own change.
    /// </summary>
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
        // The finger is still down here: the press gives the focus, not the release.
        Assert.True(input.IsFocused);
        Assert.Same(input, s.Runtime.Ui.FocusedInput);
        s.FingerUp(0, 150, 150);
        Type(s, "ab");
        // Both characters arrive in the same frame, yet listeners see each step of the text.
        Assert.Equal(new[] { "a", "ab" }, changes);
        Assert.Equal("ab", input.TextLabel!.Text);
        Assert.Equal(2, input.CursorPosition);
    }

    [Fact]
    public void Clearing_a_filled_input_gives_one_change_and_clearing_an_empty_one_none()
    {
        using var s = new UiTestScene();
        var (input, changes) = MakeInput(s);
        // Setting Text from code notifies as typing does, but only if the value differs, so the
        // second clearing adds nothing.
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
        // The caret starts at the end of "abc". The two backspaces remove c and b, and then x is
        // typed after a.
        Type(s, "\b\bx");
        Assert.Equal(new[] { "ab", "a", "ax" }, changes);
        input.CursorPosition = 0;
        // With the caret at 0 there is nothing before it, so the text stays and no change is
        // raised.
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
        // The caret goes from 2 to 1, so b lands between a and c and leaves the caret at 2.
        s.Runtime.Input.FeedKey(Key.Left, true);
        s.Frame();
        s.Runtime.Input.FeedKey(Key.Left, false);
        Type(s, "b");
        Assert.Equal("abc", input.Text);
        s.Runtime.Input.FeedKey(Key.Home, true);
        s.Frame();
        // Delete removes the character after the caret, which Home has put at 0, so a goes and
        // "bc" remains.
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
        // These characters are dropped and not kept for later: once the field gets the focus, the
        // only change is "y".
        Type(s, "x");
        Assert.Empty(changes);
        s.Tap(150, 150);
        Type(s, "y");
        // This point is outside the field. Losing the focus ends the edit, and OnEndEdit reports
        // the final text once.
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
        // Locking the field drops the focus it already holds at once, without a frame. The tap
        // below then shows that it cannot be regained.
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
        // The fourth character is over the limit and is dropped, while the three before it stay.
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
        // Each check follows its assignment directly, with no frame between, so the setters
        // themselves have to update the hint.
        input.Placeholder = hint;
        Assert.True(hint.Enabled);
        input.Text = "a";
        Assert.False(hint.Enabled);
        input.Text = "";
        Assert.True(hint.Enabled);
    }

    // ---- editing keys, fed as the window does: characters and key presses in one stream, all in one frame

    /// <summary>Strokes: "'text" types characters, "\b" is Backspace, "Left" presses a key, "C-A" with Ctrl, "S-Left" with Shift.</summary>
    private static void Strokes(UiTestScene s, params string[] strokes)
    {
        var input = s.Runtime.Input;
        foreach (var stroke in strokes)
        {
            // The leading quote marks text, so that 'A types a letter while A presses the key of
            // that name. The quote itself is not typed.
            if (stroke.StartsWith('\'')) { foreach (var c in stroke[1..]) input.FeedCharacter(c); continue; }
            if (stroke == "\b") { input.FeedCharacter('\b'); continue; }
            var modifier = stroke.StartsWith("C-") ? Key.LeftControl : stroke.StartsWith("S-") ? Key.LeftShift : Key.None;
            // The two-character prefix is cut off before the name is parsed. A name that is not a
            // Key throws, so a mistyped stroke fails the test.
            var key = Enum.Parse<Key>(modifier == Key.None ? stroke : stroke[2..]);
            // The modifier goes down before the key and up after it, all in one frame. The field
            // therefore has to go by the order of the events and not by which keys are held when
            // the frame ends.
            if (modifier != Key.None) input.FeedKey(modifier, true);
            input.FeedKey(key, true);
            input.FeedKey(key, false);
            if (modifier != Key.None) input.FeedKey(modifier, false);
        }
        s.Frame();
    }

    /// <summary>
    /// In the row that types ab, presses Left and types c, "helloab" has its caret at 7, Left moves
    /// it to 6 and c makes "helloacb" with the caret at 7, in three changes. In the row that cuts
    /// and pastes twice, the cut leaves an empty text and the pastes give "hello" and "hellohello",
    /// again three changes. Copying and moving the caret count as none.
    /// </summary>
    public static TheoryData<string, string[], string, int, int> Edits => new()
    {
        // start text, strokes, text after, caret after, value changes
        { "hello", new[] { "Home", "'X" }, "Xhello", 1, 1 },
        { "hello", new[] { "Left", "Left", "Delete" }, "helo", 3, 1 },
        { "hello", new[] { "C-A", "'x" }, "x", 1, 1 },                        // Ctrl+A then typing replaces all, in one change
        { "hello", new[] { "C-A", "\b" }, "", 0, 1 },
        { "hello", new[] { "S-Home", "Delete" }, "", 0, 1 },
        { "hello", new[] { "'ab", "Left", "'c" }, "helloacb", 7, 3 },          // order kept within one frame
        { "abc", new[] { "Home", "Right", "Right", "Left", "'X" }, "aXbc", 2, 1 },
        { "abc", new[] { "C-A", "Left", "'X" }, "Xabc", 1, 1 },               // an arrow ends the selection at its side
        { "abc", new[] { "C-A", "Right", "'X" }, "abcX", 4, 1 },
        { "abc", new[] { "End", "Delete", "Home", "\b" }, "abc", 0, 0 },       // nothing past either end
        { "", new[] { "Left", "Home", "Delete", "\b", "C-A", "C-C", "C-X" }, "", 0, 0 },
        { "hello", new[] { "S-Left", "S-Left", "C-C", "End", "C-V" }, "hellolo", 7, 1 },
        { "hello", new[] { "C-A", "C-X", "C-V", "C-V" }, "hellohello", 10, 3 },
        { "abc", new[] { "'A" }, "abcA", 4, 1 },                               // A without Ctrl is a letter, not select-all
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_keys_act_at_the_caret_and_on_the_selection(string start, string[] strokes, string text, int caret, int changes)
    {
        using var s = new UiTestScene();
        var (input, changed) = MakeInput(s);
        // The start text is set silently, so the count below holds only the changes made by the
        // strokes.
        input.SetTextWithoutNotify(start);
        input.Focus();
        Strokes(s, strokes);
        Assert.Equal(text, input.Text);
        Assert.Equal(caret, input.CursorPosition);
        Assert.Equal(changes, changed.Count);
        Assert.Equal(text, input.TextLabel!.Text);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_platform_clipboard_and_a_paste_fits_one_line_and_the_limit()
    {
        using var s = new UiTestScene();
        var (input, changes) = MakeInput(s);
        input.SetTextWithoutNotify("Hall north");
        input.Focus();
        // The caret is at the end, so Shift+Home selects the entire text.
        Strokes(s, "S-Home", "C-C");
        Assert.Equal("Hall north", s.Runtime.App.Clipboard.GetText());

        // Pasting turns the line break pair into a single space and the tab into another, and
        // leaves out the control character.
        s.Runtime.App.Clipboard.SetText("first line\r\nsecond\tpart\u0007!");
        Strokes(s, "C-A", "C-V");
        Assert.Equal("first line second part!", input.Text);

        input.CharacterLimit = 8;
        input.SetTextWithoutNotify("abc");
        s.Runtime.App.Clipboard.SetText("123456789");
        // The three characters present leave room for five of the nine. The paste is cut to
        // "12345" and goes in before abc, with the caret behind it.
        Strokes(s, "Home", "C-V");
        Assert.Equal("12345abc", input.Text);
        Assert.Equal(5, input.CursorPosition);
        // The two pastes are the only changes: copying alters nothing and SetTextWithoutNotify
        // raises no event.
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void Editing_keys_reach_only_the_focused_input()
    {
        using var s = new UiTestScene();
        var (input, changes) = MakeInput(s);
        input.SetTextWithoutNotify("keep");
        // Focus is not called here, so select-all, Delete and typing all pass the field by.
        Strokes(s, "C-A", "Delete", "'x");
        Assert.Equal("keep", input.Text);
        Assert.Empty(changes);
    }

    // ---- what the focused input draws

    private static UiDrawKind[] LabelKinds(UiTestScene s) =>
        s.Draw().Where(c => c.Kind != UiDrawKind.Rect).Select(c => c.Kind).ToArray();

    [Fact]
    public void The_focused_input_draws_a_caret_at_the_cursor_that_blinks_and_holds_still_after_each_key()
    {
        using var s = new UiTestScene();
        var (input, _) = MakeInput(s);
        input.SetTextWithoutNotify("abc");
        s.Frame();
        Assert.Equal(new[] { UiDrawKind.Text }, LabelKinds(s)); // not focused: no caret

        input.Focus();
        s.Frame();
        var caret = s.Draw().Single(c => c.Kind == UiDrawKind.Caret);
        // A caret is a range of no width, and 3 is behind the last character of "abc".
        Assert.Equal((3, 3), (caret.RangeStart, caret.RangeEnd));
        Assert.Equal("abc", caret.Text);
        Assert.Equal(input.TextLabel!.FontSize, caret.FontSize);
        Assert.Equal(new[] { UiDrawKind.Text, UiDrawKind.Caret }, LabelKinds(s)); // over the text

        // 41 frames after the focus about 0.68 s have passed, in the hidden half from 0.53 to 1.06
        // s. The next two steps of 32 frames, about 0.53 s each, land near 1.22 s, where it shows,
        // and 1.75 s, where it is hidden.
        s.Frame(40); // past the shown half of the blink (0.53 s at 60 frames a second)
        Assert.DoesNotContain(UiDrawKind.Caret, LabelKinds(s));
        s.Frame(32);
        Assert.Contains(UiDrawKind.Caret, LabelKinds(s));
        s.Frame(32);
        Assert.DoesNotContain(UiDrawKind.Caret, LabelKinds(s));

        // Without a restart of the blink the caret would still be hidden at this moment.
        Strokes(s, "Left"); // a move shows it again at once, where it went
        Assert.Equal(2, s.Draw().Single(c => c.Kind == UiDrawKind.Caret).RangeStart);

        input.Unfocus();
        s.Frame();
        Assert.Equal(new[] { UiDrawKind.Text }, LabelKinds(s));
    }

    [Fact]
    public void The_selection_is_drawn_behind_the_text_and_an_empty_focused_input_still_shows_its_caret()
    {
        using var s = new UiTestScene();
        var (input, _) = MakeInput(s);
        input.SetTextWithoutNotify("Hall north");
        input.Focus();
        // The text has 10 characters, so two steps left from the end select 8 to 10, with the
        // caret at 8.
        Strokes(s, "S-Left", "S-Left");
        Assert.Equal(new[] { UiDrawKind.TextSelection, UiDrawKind.Text, UiDrawKind.Caret }, LabelKinds(s));
        var selection = s.Draw().Single(c => c.Kind == UiDrawKind.TextSelection);
        Assert.Equal((8, 10), (selection.RangeStart, selection.RangeEnd));
        Assert.Equal(input.SelectionColor, selection.Color);

        Strokes(s, "C-A", "Delete");
        // An empty text gives no text command, so the caret has to be drawn without relying on
        // one.
        Assert.Equal(new[] { UiDrawKind.Caret }, LabelKinds(s));
        Assert.Equal(0, s.Draw().Single(c => c.Kind == UiDrawKind.Caret).RangeStart);
    }

    [Fact]
    public void An_inputs_text_stays_in_its_label_and_while_edited_on_one_line_carries_the_caret_to_keep_in_view()
    {
        using var s = new UiTestScene();
        var (input, _) = MakeInput(s);
        input.TextLabel!.Wrap = false;
        var plain = s.Box("Note", 100, 400, 200, 50).AddComponent<Label>();
        plain.Text = "A note longer than its box";
        input.SetTextWithoutNotify("A name far longer than the field is wide");
        s.Frame();
        // Without the focus the text is already cut at its label, but there is no caret to follow,
        // which is written as −1.
        var unfocused = s.Draw().Single(c => c.Kind == UiDrawKind.Text && c.Text == input.Text);
        Assert.Equal((new Rect(100, 100, 600, 100), -1), (unfocused.Clip!.Value, unfocused.KeepInView));
        var note = s.Draw().Single(c => c.Text == plain.Text);
        Assert.Equal((null, -1), (note.Clip, note.KeepInView)); // other labels draw as they always did

        input.Focus();
        // The text is 40 characters long, so Left puts the caret at 39 and Shift+Left at 38, with
        // one character selected.
        Strokes(s, "Left", "S-Left");
        var commands = s.Draw().Where(c => c.Kind != UiDrawKind.Rect && c.Text == input.Text).ToList();
        Assert.Equal(new[] { UiDrawKind.TextSelection, UiDrawKind.Text, UiDrawKind.Caret }, commands.Select(c => c.Kind));
        // Selection, text and caret must carry the same clip and the same position to keep in
        // view, or they would be shifted differently and no longer line up.
        Assert.All(commands, c => Assert.Equal((new Rect(100, 100, 600, 100), 38), (c.Clip!.Value, c.KeepInView)));

        // Text that wraps grows downwards, not sideways: nothing to keep in view, still cut at the label.
        input.TextLabel.Wrap = true;
        s.Frame();
        Assert.All(s.Draw().Where(c => c.Kind != UiDrawKind.Rect && c.Text == input.Text),
            c => Assert.Equal((new Rect(100, 100, 600, 100), -1), (c.Clip!.Value, c.KeepInView)));
    }

    [Fact]
    public void An_input_in_a_scrolling_list_is_cut_at_the_lists_window_as_well_as_at_its_label()
    {
        using var s = new UiTestScene();
        var window = s.ImageBox("Window", 100, 100, 400, 400);
        window.SceneObject.AddComponent<ScrollArea>().Horizontal = false;
        // The list's lower edge is at 100 − 600 = −500 on screen, so the field inside it stands at
        // 550 − 500 = 50, partly below the window.
        var list = s.Box("List", 0, -600, 400, 1000, window.SceneObject);
        var input = s.ImageBox("Field", 50, 550, 500, 100, list).SceneObject.AddComponent<TextInput>();
        input.TextLabel = s.Box("Text", 0, 0, 500, 100, input.SceneObject).AddComponent<Label>();
        input.SetTextWithoutNotify("Hall north");
        s.Frame();
        // The field stands at 150–650 × 50–150 on screen; the window is 100–500 × 100–500.
        Assert.Equal(new Rect(150, 100, 350, 50), s.Draw().Single(c => c.Kind == UiDrawKind.Text).Clip);
    }
}
