using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// One cell of the prop strip: shows the picture of one catalogue entry, turns grey while pressed,
/// and reports the press and its release. The cell's template binds its pointer events here; the
/// release reaches the pressed cell wherever the finger is lifted, which is what ends a creation.
/// </summary>
public sealed class PropCellController : Component
{
    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The image view that shows the entry's picture; tinted while pressed.</summary>
    public Image? Icon;

    /// <summary>Raised when the cell is pressed.</summary>
    public event Action? PointerDown;

    /// <summary>Raised when the press on the cell ends.</summary>
    public event Action? PointerUp;

    /// <summary>The catalogue entry the cell stands for.</summary>
    public PropCollection.Templet? Templet { get; private set; }

    /// <summary>Stands for an entry: keeps it and shows its picture.</summary>
    public void SetData(PropCollection.Templet templet)
    {
        Templet = templet;
        if (Icon.IsAlive()) Icon.Texture = templet.Icon;
    }

    /// <summary>The press: grey icon, then <see cref="PointerDown"/>.</summary>
    public void OnPointerDown()
    {
        if (Icon.IsAlive()) Icon.Color = Pressed;
        PointerDown?.Invoke();
    }

    /// <summary>The release: white icon, then <see cref="PointerUp"/>.</summary>
    public void OnPointerUp()
    {
        if (Icon.IsAlive()) Icon.Color = Color.White;
        PointerUp?.Invoke();
    }
}
