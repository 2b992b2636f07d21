using System.Numerics;
using MuseumAR.App.Scenes.Demos;
using MuseumAR.ArSdk.Popup;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Platform;
using SpatialMap_Sparse_Localizing;
using MuseumAR.Engine.Tracing;
using FixedMapPanel = SpatialMap_Sparse_Localizing.UIController;

namespace MuseumAR.App.Tests.Demos.SpatialMap_Sparse_Localizing;

/// <summary>
/// The fixed-map demo: the map of the hall being played and its markers' places in the map's frame,
/// a hall no shipped map fits, and a map file that cannot be read.
/// </summary>
public class FixedMapTests
{
    private static readonly string TestAssets = DataDirectories.FindAssets();

    [Theory]
    [InlineData("hall", "maps/hall.map", 7)]
    [InlineData("gallery", "maps/gallery.map", 24)]
    public void Each_shipped_hall_loads_its_own_map_and_each_marker_stands_in_the_map_s_frame_at_its_place_in_the_hall(string hall, string asset, int markers)
    {
        var app = new DemoTestApp("SpatialMap_Sparse_Localizing", new EngineOptions(), Halls.Load(Halls.Resolve(TestAssets, hall)));
        var shipped = ShippedMap.For(hall)!;
        Assert.Equal(asset, app.Component<MapController>().AssetSource);
        foreach (var marker in shipped.Markers)
        {
            var placed = app.Object(marker.Name);
            Assert.Equal("MapContent", placed.Transform.Parent!.SceneObject.Name);
            Assert.Equal(marker.Hall - shipped.Origin, placed.Transform.LocalPosition);
        }
        Assert.Equal(markers, app.Object("MapContent").Transform.ChildCount);
        // The map's frame is the hall's start, as the map maker scanned it from there.
        Assert.Equal(app.Sdk.Hall.Start.Position, shipped.Origin);
    }

    [Fact]
    public void In_a_hall_no_shipped_map_fits_the_panel_says_so_at_once_and_searches_for_nothing()
    {
        var room = Halls.Load(Path.Combine(AppContext.BaseDirectory, "HallFixtures", "room.gltf"));
        var app = new DemoTestApp("Launcher", new EngineOptions(), room);
        var events = new List<TraceEvent>();
        app.Runtime.Events.Reported += events.Add;
        app.Runtime.LoadScene("SpatialMap_Sparse_Localizing");
        app.Host.RunSeconds(3);

        Assert.Contains(new PopupEvent(FixedMapPanel.NoMapMessage + "the built-in hall and the gallery", 5), events.OfType<PopupEvent>());
        Assert.Contains("Map: None for This Hall", app.StatusLines);
        Assert.Contains("Localization: Not Possible without a Map", app.StatusLines);
        Assert.Contains("Markers: Hidden", app.StatusLines);
        Assert.Equal("\tFind a Map: Play the Built-in Hall or the Gallery", app.StatusLines[^1]);
        Assert.Equal(0, app.Object("MapContent").Transform.ChildCount);
        Assert.Null(app.Component<MapController>().MapWorker);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_map_file_that_cannot_be_read_is_logged_and_told_and_the_scene_goes_on_without_markers()
    {
        var app = new DemoTestApp("Launcher");
        var events = new List<TraceEvent>();
        app.Runtime.Events.Reported += events.Add;
        app.Runtime.Files.FailNext(FileOperation.Read, "maps/hall.map", "the disk is unreadable");
        app.Runtime.LoadScene("SpatialMap_Sparse_Localizing");
        app.Sdk.Device.SetPose(new Vector3(-1.5f, 1.6f, -1), 20, -5);
        app.Host.RunSeconds(3);

        var reason = "the map file 'maps/hall.map' could not be read: the disk is unreadable";
        Assert.Contains(new PopupEvent(FixedMapPanel.FailedMessage + reason, 5), events.OfType<PopupEvent>());
        Assert.Contains(app.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        Assert.Contains("Map: -", app.StatusLines);
        Assert.Contains("Localization: -", app.StatusLines);
        Assert.Contains("Markers: Hidden", app.StatusLines);
        Assert.False(app.Object("MapContent").ActiveSelf);
    }
}
