using System.Numerics;
using MuseumAR.ArSdk.Popup;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Tracing;
using MuseumAR.Engine.Ui;
using SpatialMap_Sparse_ImageTarget;

namespace MuseumAR.App.Tests.Demos.SpatialMap_Sparse_ImageTarget;

/// <summary>The sparse map with the image target: the content kept in the map's frame, a failed save, and a save too early.</summary>
public class ContentInTheMapTests
{
    private static (DemoTestApp App, UIController Ui, List<TraceEvent> Events) Start()
    {
        var app = new DemoTestApp("SpatialMap_Sparse_ImageTarget");
        var events = new List<TraceEvent>();
        app.Runtime.Events.Reported += events.Add;
        return (app, app.Component<UIController>(), events);
    }

    // Facing the painting, then the middle plinth and round it, so the map holds more than the painting.
    private static void PlaceAndMap(DemoTestApp app)
    {
        app.Sdk.Device.SetPose(new Vector3(-3, 1.6f, -1), 0, 0);
        app.Host.RunSeconds(2);
        foreach (var yaw in new[] { 0f, 60f, -40f })
        {
            app.Sdk.Device.SetPose(new Vector3(0, 1.5f, 1.5f), yaw, -15);
            app.Host.RunSeconds(1.5);
        }
    }

    private static MapController MapOf(DemoTestApp app) => app.Runtime.AllObjects().Single(o => o.Name == "MapController" && o.IsAlive()).GetComponent<MapController>()!;

    [Fact]
    public void The_content_placed_on_the_painting_is_a_child_of_the_map_and_keeps_its_place_in_it_in_the_new_session()
    {
        var (app, ui, _) = Start();
        PlaceAndMap(app);
        var content = app.Object("TargetContent");
        var builder = MapOf(app);
        Assert.Same(builder.Transform, content.Transform.Parent);
        Assert.Equal(MapSourceType.Builder, builder.SourceType);
        var local = content.Transform.LocalPosition;
        var oldSession = app.Runtime.AllObjects().Single(o => o.Name == "ARSession").GetComponent<ArSession>()!;

        ui.SaveMap();
        Assert.True(app.Host.RunUntil(() => ui.Step == RoadStep.Finding, 600));
        app.Host.RunFrames(1);
        var manager = MapOf(app);
        Assert.Equal(MapSourceType.Manager, manager.SourceType);
        Assert.Same(manager.Transform, content.Transform.Parent);
        Assert.Equal(local, content.Transform.LocalPosition);
        Assert.False(oldSession.IsAlive());
        Assert.False(content.ActiveSelf);

        app.Sdk.Device.SetPose(new Vector3(0, 1.5f, 1.5f), 0, -20);
        Assert.True(app.Host.RunUntil(() => ui.Step == RoadStep.Found, 600));
        Assert.True(content.ActiveSelf);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_save_that_fails_says_why_and_the_map_goes_on_building_until_the_next_save_succeeds()
    {
        var (app, ui, events) = Start();
        PlaceAndMap(app);
        app.Sdk.Network.FailNext(1);
        var save = app.Object("SaveMap").GetComponent<Button>()!;

        var label = app.Object("SaveMap").GetComponentInChildren<Label>()!;

        app.Tap(app.CentreOf("SaveMap"));
        Assert.Equal(UIController.SavingText, label.Text);
        Assert.True(app.Host.RunUntil(() => events.OfType<PopupEvent>().Any(p => p.Text.StartsWith(UIController.FailedMessage, StringComparison.Ordinal)), 600));
        app.Host.RunFrames(1);
        Assert.Equal(RoadStep.Building, ui.Step);
        Assert.True(save.Interactable);
        Assert.Equal(UIController.SaveText, label.Text); // not saved: the button offers the save again
        Assert.Equal(5, events.OfType<PopupEvent>().Single(p => p.Text.StartsWith(UIController.FailedMessage, StringComparison.Ordinal)).Seconds);
        Assert.Equal(MapSourceType.Builder, MapOf(app).SourceType);
        Assert.True(app.Object("TargetContent").ActiveSelf);

        app.Tap(app.CentreOf("SaveMap"));
        Assert.True(app.Host.RunUntil(() => ui.Step == RoadStep.Finding, 600));
        app.Host.RunFrames(1);
        Assert.Contains(events.OfType<PopupEvent>(), p => p.Text == UIController.SavedMessage);
        Assert.Equal(UIController.SavedText, label.Text);
        Assert.False(save.Interactable);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Before_the_painting_is_found_there_is_nothing_to_save_and_a_save_asked_for_anyway_does_nothing()
    {
        var (app, ui, events) = Start();
        app.Sdk.Device.SetPose(new Vector3(3, 1.6f, 0), -90, 0); // the east wall, the painting behind
        app.Host.RunSeconds(3);
        Assert.False(app.Object("SaveMap").GetComponent<Button>()!.Interactable);
        ui.SaveMap();
        app.Host.RunSeconds(1);
        Assert.Equal(RoadStep.Building, ui.Step);
        Assert.DoesNotContain(events.OfType<PopupEvent>(), p => p.Text == UIController.SavingMessage);
        Assert.Contains("Content: Waiting for the Painting", app.StatusLines);
    }
}
