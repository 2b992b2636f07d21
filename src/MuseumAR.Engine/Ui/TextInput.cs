using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// A one-line text field. A pointer going down on it gives it the focus (a pointer going down
/// anywhere else takes it away); while focused, the characters typed into the engine's input reach
/// it at the interface step of the frame, each inserted at the cursor, '\b' deleting the character
/// before the cursor. Every change of the text raises one value change, so typing "ab" raises two.
/// </summary>
public sealed class TextInput : Selectable
{
    private string text = "";
    private int cursor;
    private Label? textLabel;
    private Graphic? placeholder;

    /// <summary>The text (never null); setting a different text raises <see cref="OnValueChanged"/> and puts the cursor at its end.</summary>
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

    /// <summary>The most characters the text may hold from typing; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Where typed characters go: the number of characters before the cursor (0..length).</summary>
    public int CursorPosition
    {
        get => cursor;
        set => cursor = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>True while typed characters reach this input.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The label that shows the text; optional.</summary>
    public Label? TextLabel
    {
        get => textLabel;
        set { textLabel = value; ShowText(); }
    }

    /// <summary>A graphic shown only while the text is empty (a hint); optional.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set { placeholder = value; ShowText(); }
    }

    private protected override bool IsSelectedLook => IsFocused;

    /// <summary>Sets the text without raising the change event; true when it changed.</summary>
    public bool SetTextWithoutNotify(string? value)
    {
        value ??= "";
        if (value == text) return false;
        text = value;
        cursor = text.Length;
        ShowText();
        return true;
    }

    /// <summary>Gives the input the focus, when it is interactable and shown.</summary>
    public void Focus()
    {
        if (!IsInteractableNow || IsFocused) return;
        Runtime.Ui.SetFocus(this);
        IsFocused = true;
        cursor = text.Length;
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

    /// <summary>Types one character at the cursor as if it came from the keyboard ('\b' deletes backwards, other control characters are ignored); returns true when the text changed.</summary>
    public bool Type(char c)
    {
        string next;
        if (c == '\b')
        {
            if (cursor == 0) return false;
            next = text.Remove(cursor - 1, 1);
            cursor--;
        }
        else
        {
            if (char.IsControl(c) || (CharacterLimit > 0 && text.Length >= CharacterLimit)) return false;
            next = text.Insert(cursor, c.ToString());
            cursor++;
        }
        text = next;
        ShowText();
        OnValueChanged.Invoke(text);
        return true;
    }

    /// <summary>Deletes the character after the cursor (the Delete key); returns true when the text changed.</summary>
    public bool DeleteForward()
    {
        if (cursor >= text.Length) return false;
        text = text.Remove(cursor, 1);
        ShowText();
        OnValueChanged.Invoke(text);
        return true;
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

    private void ShowText()
    {
        if (textLabel.IsAlive()) textLabel!.Text = text;
        if (placeholder.IsAlive()) placeholder!.Enabled = text.Length == 0;
    }
}
