/*
 * Opens each listed scene, waits for tracking so that its status panel is filled, then queues
 * three popups at once and compares rectangles. Each popup panel is checked against the status
 * panel and against the other popups. The editor scene needs a view opened first.
 */
using MuseumAR.App.Tests.Demos;
using MuseumAR.ArSdk;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.Scenes;

/// <summary>In every scene with a status panel, the popup's stacked panels stay clear of it and of each other.</summary>
public class PopupPlacementTests
{
    /// <summary>
    /// Four lines long, so the stack is tried with a tall panel between two short ones.
    /// </summary>
    private const string Warning = "Gallery\nLooks like the above scene couldn't be loaded.\nPlease check if the scene has been added to the build settings.\nTo add a scene to the build settings use the menu File->Build Settings...";

    public static TheoryData<string> Scenes() => new()
    {
        "MotionTracking", "MotionTracking_ImageTarget", "SurfaceTracking", "SurfaceTracking_ImageTarget",
        "MapBuilding_Sparse", "MapBuilding_Sparse_Dense", "SpatialMap_Dense_BallGame", "SparseSpatialMap",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Popups_never_overlap_the_status_panel_or_each_other(string scene)
    {
        var app = new DemoTestApp(scene);
        app.UntilTracking();
        if (scene == "SparseSpatialMap")
        {
            ViewManager.Instance!.LoadCreateView(); // the editor's status shows while a view has a session
            app.Host.RunSeconds(1);
        }
        var status = app.Object("StatusPanel").GetComponent<RectTransform>()!.Rect;
        // An empty or collapsed panel would overlap nothing and let the checks below pass without
        // testing anything.
        Assert.True(status.Height > 100, $"the status panel of {scene} is {status}");
        var popup = HallSense.Of(app.Runtime).Popup;
        popup.Enqueue("Localized map {name = Hall north}", 5);
        popup.Enqueue(Warning, 5);
        popup.Enqueue("Map Generated", 5);
        app.Host.RunFrames(2);

        // The "or" patterns bind tighter than &&, so the active check applies to all three names.
        var panels = app.Runtime.AllObjects().Where(o => o.Name is "Message0" or "Message1" or "Message2" && o.ActiveInHierarchy)
            .Select(o => o.GetComponent<RectTransform>()!.Rect).ToList();
        // With fewer panels the loops below would skip pairs unnoticed.
        Assert.Equal(3, panels.Count);
        foreach (var panel in panels)
            Assert.False(Overlap(panel, status), $"{scene}: a popup at {panel} overlaps the status panel at {status}");
        // Starting j at i + 1 visits 0-1, 0-2 and 1-2 once each and never compares a panel with
        // itself.
        for (var i = 0; i < panels.Count; i++)
            for (var j = i + 1; j < panels.Count; j++)
                Assert.False(Overlap(panels[i], panels[j]), $"{scene}: popups at {panels[i]} and {panels[j]} overlap");
    }

    /// <summary>
    /// The comparisons are strict, so panels that only touch, one ending at 100 where the next
    /// starts, do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
