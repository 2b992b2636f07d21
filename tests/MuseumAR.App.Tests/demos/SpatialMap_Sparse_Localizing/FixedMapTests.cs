using System.Numerics;
using MuseumAR.App.Scenes.Demos;
using MuseumAR.ArSdk.Popup;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Tracing;
using FixedMapPanel = SpatialMap_Sparse_Localizing.UIController;

namespace MuseumAR.App.Tests.Demos.SpatialMap_Sparse_Localizing;

/// <summary>The fixed-map demo: the markers' places in the map's frame, and a map file that cannot be read.</summary>
public class FixedMapTests
{
    [Fact]
    public void Each_marker_stands_in_the_maps_frame_at_its_place_in_the_hall()
    {
        var app = new DemoTestApp("SpatialMap_Sparse_Localizing");
        foreach (var (name, hall, _) in SpatialMap_Sparse_LocalizingScene.Markers)
        {
            var marker = app.Object(name);
            Assert.Equal("MapContent", marker.Transform.Parent!.SceneObject.Name);
            Assert.Equal(hall - SpatialMap_Sparse_LocalizingScene.MapOrigin, marker.Transform.LocalPosition);
        }
        Assert.Equal(7, app.Object("MapContent").Transform.ChildCount);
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
