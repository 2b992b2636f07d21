namespace MuseumAR.Engine.Ui;

/// <summary>The look a selectable is in, chosen in this order: disabled, pressed, selected, highlighted, normal.</summary>
public enum SelectionState
{
    /// <summary>Nothing happens to it.</summary>
    Normal,
    /// <summary>The mouse is over it.</summary>
    Highlighted,
    /// <summary>A pointer that went down on it is held over it.</summary>
    Pressed,
    /// <summary>It has the focus.</summary>
    Selected,
    /// <summary>It is not interactable.</summary>
    Disabled,
}
