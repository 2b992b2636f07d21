namespace MuseumAR.Engine.Ui;

/// <summary>A push button: a click is a pointer going down and up on it while it is interactable.</summary>
public sealed class Button : Selectable
{
    /// <summary>Raised on every click; listeners may also be run directly with Invoke.</summary>
    public UiEvent OnClick { get; }

    /// <summary>A button whose click event has no listeners yet.</summary>
    public Button() => OnClick = new UiEvent(this);

    internal override void OnClicked() => OnClick.Invoke();
}
