using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// A one-line text field. A pointer going down on it gives it the focus (a pointer going down
/// anywhere else takes it away); while focused, the characters and key presses of the engine's input
/// reach it at the interface step of the frame, in the order they were made. A character goes in at
/// the caret, replacing the selection if there is one; '\b' (Backspace) and Delete remove the
/// selection, else the character before or after the caret; Left, Right, Home and End move the caret
/// (with Shift they stretch the selection); Ctrl+A selects everything, Ctrl+C copies the selection,
/// Ctrl+X cuts it and Ctrl+V pastes the clipboard's text in its place. Every change of the text
/// raises one value change, so typing "ab" raises two and a paste one. While focused the label shows
/// a blinking caret (steady for a moment after each change or move) and the selection behind the text.
/// </summary>
public sealed class TextInput : Selectable
{
    /// <summary>Seconds the caret is shown, then hidden, while it blinks.</summary>
    public const float CaretBlinkSeconds = 0.53f;

    private string text = "";
    private int cursor, anchor;
    private double caretSince;
    private Label? textLabel;
    private Graphic? placeholder;

    /// <summary>The text (never null); setting a different text raises <see cref="OnValueChanged"/> and puts the caret at its end.</summary>
    public string Text
    {
        get => text;
        set
        {
            if (!SetTextWithoutNotify(value)) return;
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>Raised with the new text each time it changes.</summary>
    public UiEvent<string> OnValueChanged { get; }

    /// <summary>Raised with the text when the focus leaves the input.</summary>
    public UiEvent<string> OnEndEdit { get; }

    /// <summary>Makes an empty text input.</summary>
    public TextInput()
    {
        OnValueChanged = new UiEvent<string>(this);
        OnEndEdit = new UiEvent<string>(this);
    }

    /// <summary>The most characters the text may hold from typing and pasting; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Colour drawn behind the selected characters.</summary>
    public Color SelectionColor { get; set; } = new(0.25f, 0.5f, 1f, 0.35f);

    /// <summary>Where typed characters go: the number of characters before the caret (0..length); setting it clears the selection.</summary>
    public int CursorPosition
    {
        get => cursor;
        set => MoveCaret(value, extend: false);
    }

    /// <summary>The selected characters as a range [Start, End); empty (Start == End, at the caret) when none is selected.</summary>
    public (int Start, int End) Selection => (Math.Min(anchor, cursor), Math.Max(anchor, cursor));

    /// <summary>True while typed characters reach this input.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>True in the frames the caret is drawn: while focused, in the shown half of each blink.</summary>
    public bool CaretShown => IsFocused && (Runtime.Clock.UnscaledTime - caretSince) % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;

    /// <summary>The label that shows the text; optional.</summary>
    public Label? TextLabel
    {
        get => textLabel;
        set
        {
            if (textLabel is not null && textLabel.Editor == this) textLabel.Editor = null;
            textLabel = value;
            if (value is not null) value.Editor = this;
            ShowText();
        }
    }

    /// <summary>A graphic shown only while the text is empty (a hint); optional.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set { placeholder = value; ShowText(); }
    }

    private protected override bool IsSelectedLook => IsFocused;

    /// <summary>Sets the text without raising the change event; true when it changed. The caret goes to its end.</summary>
    public bool SetTextWithoutNotify(string? value)
    {
        value ??= "";
        if (value == text) return false;
        text = value;
        cursor = anchor = text.Length;
        ShowText();
        return true;
    }

    /// <summary>Gives the input the focus, when it is interactable and shown; the caret goes to the end.</summary>
    public void Focus()
    {
        if (!IsInteractableNow || IsFocused) return;
        Runtime.Ui.SetFocus(this);
        IsFocused = true;
        MoveCaret(text.Length, extend: false);
        RefreshLook(instant: false);
    }

    /// <summary>Takes the focus away; raises <see cref="OnEndEdit"/> when it had it.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Runtime.Ui.ClearFocus(this);
        RefreshLook(instant: false);
        OnEndEdit.Invoke(text);
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        anchor = 0;
        cursor = text.Length;
        caretSince = Runtime.Clock.UnscaledTime;
    }

    /// <summary>Types one character at the caret as if it came from the keyboard ('\b' deletes backwards, other control characters are ignored); returns true when the text changed.</summary>
    public bool Type(char c)
    {
        if (c == '\b') return DeleteBackward();
        if (char.IsControl(c)) return false;
        return ReplaceSelection(c.ToString());
    }

    /// <summary>Deletes the selection, else the character after the caret (the Delete key); returns true when the text changed.</summary>
    public bool DeleteForward()
    {
        if (anchor != cursor) return ReplaceSelection("");
        if (cursor >= text.Length) return false;
        anchor = cursor + 1;
        return ReplaceSelection("");
    }

    /// <summary>
    /// Acts on a key press as the keyboard's editing keys do (see the class summary); returns true when
    /// the key meant something here. Backspace is left to the typed '\b', which the keyboard also sends.
    /// </summary>
    public bool PressKey(Key key, bool control = false, bool shift = false)
    {
        switch (key)
        {
            case Key.Delete: DeleteForward(); return true;
            case Key.Left: MoveCaret(anchor != cursor && !shift ? Selection.Start : cursor - 1, shift); return true;
            case Key.Right: MoveCaret(anchor != cursor && !shift ? Selection.End : cursor + 1, shift); return true;
            case Key.Home: MoveCaret(0, shift); return true;
            case Key.End: MoveCaret(text.Length, shift); return true;
        }
        if (!control) return false;
        switch (key)
        {
            case Key.A: SelectAll(); return true;
            case Key.C: Copy(); return true;
            case Key.X: if (Copy()) ReplaceSelection(""); return true;
            case Key.V: ReplaceSelection(OneLine(Runtime.App.Clipboard.GetText())); return true;
        }
        return false;
    }

    internal override void OnPressed() => Focus();

    private protected override void OnLostInteractable() => Unfocus();

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ShowText();
    }

    /// <inheritdoc />
    protected internal override void OnDisabled()
    {
        Unfocus();
        base.OnDisabled();
    }

    private bool DeleteBackward()
    {
        if (anchor != cursor) return ReplaceSelection("");
        if (cursor == 0) return false;
        anchor = cursor - 1;
        return ReplaceSelection("");
    }

    private bool Copy()
    {
        var (start, end) = Selection;
        if (start == end) return false;
        Runtime.App.Clipboard.SetText(text[start..end]);
        return true;
    }

    // The selection (possibly empty) gives way to the insert, which the character limit may shorten.
    private bool ReplaceSelection(string insert)
    {
        var (start, end) = Selection;
        var kept = text.Length - (end - start);
        if (CharacterLimit > 0 && kept + insert.Length > CharacterLimit)
            insert = insert[..Math.Max(0, CharacterLimit - kept)];
        if (start == end && insert.Length == 0) return false;
        text = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(end));
        cursor = anchor = start + insert.Length;
        caretSince = Runtime.Clock.UnscaledTime;
        ShowText();
        OnValueChanged.Invoke(text);
        return true;
    }

    private void MoveCaret(int to, bool extend)
    {
        cursor = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = cursor;
        caretSince = Runtime.Clock.UnscaledTime;
    }

    // A paste into one line: line breaks and tabs become spaces, other control characters go.
    private static string OneLine(string pasted)
    {
        var b = new System.Text.StringBuilder(pasted.Length);
        for (var i = 0; i < pasted.Length; i++)
        {
            var c = pasted[i];
            if (c == '\r' && i + 1 < pasted.Length && pasted[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\t') b.Append(' ');
            else if (!char.IsControl(c)) b.Append(c);
        }
        return b.ToString();
    }

    private void ShowText()
    {
        if (textLabel.IsAlive()) textLabel.Text = text;
        if (placeholder.IsAlive()) placeholder.Enabled = text.Length == 0;
    }
}
