using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>Shows its label only while the map list is empty (once the store has been read), so a first visit says what to do.</summary>
internal sealed class EmptyHint : Component
{
    /// <summary>The list to watch.</summary>
    public MapGridController? Grid;

    private Label? label;

    /// <inheritdoc />
    protected override void OnCreated() => label = GetComponent<Label>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (label is null) return;
        var empty = !Grid.IsAlive() || (Grid.CellCount == 0 && !Grid.IsReading);
        if (label.Enabled != empty) label.Enabled = empty;
    }
}
