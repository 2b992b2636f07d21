namespace MuseumAR.Engine.Ui;

/// <summary>An on/off switch: a click flips it; every change of its value is raised.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private Graphic? checkmark;

    /// <summary>The value; setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Raised with the new value each time it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; }

    /// <summary>Makes a toggle, off.</summary>
    public Toggle() => OnValueChanged = new UiEvent<bool>(this);

    /// <summary>A graphic shown only while the toggle is on (its check mark); optional.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheckmark();
        }
    }

    /// <summary>Sets the value without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowCheckmark();
    }

    internal override void OnClicked() => IsOn = !isOn;

    private void ShowCheckmark()
    {
        if (checkmark is not null && !checkmark.IsGone) checkmark.Enabled = isOn;
    }
}
