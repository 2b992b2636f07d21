using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// A selectable's tint for each of its states, applied to its target graphic: the state's colour
/// times the multiplier, faded in over the fade duration (real seconds). Read it, change a copy,
/// write it back.
/// </summary>
public record struct ColorBlock
{
    /// <summary>The usual set: white, slightly darker when highlighted or selected, darker when pressed, grey and half transparent when disabled.</summary>
    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = Color.FromBytes(245, 245, 245),
        Pressed = Color.FromBytes(200, 200, 200),
        Selected = Color.FromBytes(245, 245, 245),
        Disabled = Color.FromBytes(200, 200, 200, 128),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };

    /// <summary>Tint while nothing happens.</summary>
    public Color Normal { get; set; }

    /// <summary>Tint while the mouse is over it.</summary>
    public Color Highlighted { get; set; }

    /// <summary>Tint while a pointer that went down on it is held over it.</summary>
    public Color Pressed { get; set; }

    /// <summary>Tint while it has the focus (a text input being typed into).</summary>
    public Color Selected { get; set; }

    /// <summary>Tint while it is not interactable.</summary>
    public Color Disabled { get; set; }

    /// <summary>Multiplies the state colour.</summary>
    public float ColorMultiplier { get; set; }

    /// <summary>Seconds (real time) a change of state takes to fade in.</summary>
    public float FadeDuration { get; set; }

    /// <summary>The tint for a state: its colour times the multiplier.</summary>
    public Color For(SelectionState state) => (state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    }) * ColorMultiplier;
}
