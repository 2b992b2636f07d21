using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// One cell of the map list: shows a map's name, toggles its own selection on every press and
/// shows its delete button while selected. The grid listens to <see cref="PointerDown"/> and
/// <see cref="Delete"/>.
/// </summary>
public class MapCellController : Component
{
    private static readonly Color Accent = new(0.2f, 0.58f, 0.99f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>The cell's delete button; shown only while the cell is selected.</summary>
    public Button? DeleteButton;

    private Label? text;
    private Image? sprite;

    /// <summary>Raised after every press, once the cell has toggled its selection.</summary>
    public event Action? PointerDown;

    /// <summary>Raised when the delete button is pressed.</summary>
    public event Action? Delete;

    /// <summary>Whether the cell is selected; false when created.</summary>
    public bool Selected { get; private set; }

    /// <summary>The map record the cell shows.</summary>
    public MapMeta? MapMeta { get; private set; }

    /// <summary>Shows a record: keeps it and puts the map's name on the label. The selection stays as it is.</summary>
    public void SetData(MapMeta meta)
    {
        MapMeta = meta;
        if (text.IsAlive()) text.Text = meta.Map.Name;
    }

    /// <summary>Bound to the cell's pointer-down: toggles the selection, then tells the listeners.</summary>
    public void OnPointerDown()
    {
        if (Selected) Cancel();
        else Selete();
        PointerDown?.Invoke();
    }

    /// <summary>
    /// Shows the selection of the row the cell is given to: a list that reuses its cells for other
    /// rows as it scrolls keeps each row's selection itself and hands it to the cell with the row.
    /// Nobody is told: nothing was pressed.
    /// </summary>
    public void ShowSelected(bool selected)
    {
        if (selected == Selected) return;
        if (selected) Selete();
        else Cancel();
    }

    /// <summary>Bound to the delete button's click: tells the listeners.</summary>
    public virtual void OnDelete() => Delete?.Invoke();

    /// <inheritdoc />
    protected override void OnCreated()
    {
        text = GetComponentInChildren<Label>(includeInactive: true);
        sprite = GetComponent<Image>();
        Cancel();
    }

    private void Selete()
    {
        if (sprite.IsAlive()) sprite.Color = Accent;
        if (text.IsAlive()) text.Color = White;
        if (DeleteButton.IsAlive()) DeleteButton.SceneObject.SetActive(true);
        Selected = true;
    }

    private void Cancel()
    {
        if (sprite.IsAlive()) sprite.Color = White;
        if (text.IsAlive()) text.Color = Accent;
        if (DeleteButton.IsAlive()) DeleteButton.SceneObject.SetActive(false);
        Selected = false;
    }
}
