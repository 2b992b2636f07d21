using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// A control that pointers can press: it tints its target graphic by its state through its colour
/// block. The target graphic's own colour is the app's to read and write; the tint comes on top.
/// A control that is not interactable still takes the pointers that land on it, so they do not
/// reach what lies behind, but it does nothing with them.
/// </summary>
public abstract class Selectable : Component
{
    private bool interactable = true;
    private ColorBlock colors = ColorBlock.Default;
    private Graphic? targetGraphic;
    private bool targetGraphicSet;
    internal int pressesInside;
    internal bool hovered;

    /// <summary>False greys the control out (the disabled tint) and makes it ignore pointers.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) OnLostInteractable();
            RefreshLook(instant: false);
        }
    }

    /// <summary>The tints per state; writing it applies the tint of the current state at once.</summary>
    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            RefreshLook(instant: true);
        }
    }

    /// <summary>The graphic the tint applies to; by default the first graphic on the control's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphicSet ? targetGraphic : SceneObject.GetComponent<Graphic>();
        set
        {
            var old = TargetGraphic;
            targetGraphic = value;
            targetGraphicSet = true;
            if (old.IsAlive() && old != value) old.TintTo(Rendering.Color.White, 0);
            RefreshLook(instant: true);
        }
    }

    /// <summary>The control's rectangle.</summary>
    public RectTransform RectTransform => RectTransform.Ensure(SceneObject);

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!interactable) return SelectionState.Disabled;
            if (pressesInside > 0) return SelectionState.Pressed;
            if (IsSelectedLook) return SelectionState.Selected;
            if (hovered) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>True when the control can take pointers now: interactable, enabled and on an active object.</summary>
    public bool IsInteractableNow => interactable && IsActiveAndEnabled;

    /// <summary>True while the control shows its selected look (a focused text input).</summary>
    private protected virtual bool IsSelectedLook => false;

    internal override void OnAttached() => RectTransform.Ensure(SceneObject);

    /// <inheritdoc />
    protected internal override void OnEnabled() => RefreshLook(instant: true);

    /// <inheritdoc />
    protected internal override void OnDisabled()
    {
        pressesInside = 0;
        hovered = false;
        Runtime.Ui.ForgetPresses(this);
        RefreshLook(instant: true);
    }

    /// <summary>A pointer went down on the control while it was interactable.</summary>
    internal virtual void OnPressed() { }

    /// <summary>A pointer went down and up on the control while it was interactable.</summary>
    internal virtual void OnClicked() { }

    /// <summary>The control has just stopped being interactable.</summary>
    private protected virtual void OnLostInteractable() { }

    /// <summary>Fades the target graphic's tint to the current state's colour.</summary>
    internal void RefreshLook(bool instant)
    {
        if (SceneObject is null) return;
        var target = TargetGraphic;
        if (!target.IsAlive()) return;
        target.TintTo(colors.For(CurrentState), instant || !IsActiveAndEnabled ? 0 : colors.FadeDuration);
    }
}
