using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>Says in the recycle bin's popup what emptying it will delete, for the mode the view manager is in.</summary>
internal sealed class RecycleBinInfo : Component
{
    /// <summary>The view manager whose mode is described.</summary>
    public ViewManager? Views;

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (GetComponent<Label>() is not { } label) return;
        var cacheOnly = Views.IsAlive() && Views.MainViewRecycleBinClearMapCacheOnly;
        label.Text = cacheOnly
            ? "This clears the cache of downloaded maps. The maps listed here and the maps on the server stay."
            : "This deletes every map listed here from this device and clears the cache of downloaded maps. The maps on the server stay.";
    }
}
