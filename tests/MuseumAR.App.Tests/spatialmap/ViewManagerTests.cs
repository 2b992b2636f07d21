/*
 * Checks what joins the views of the map scene: the status text, the Edit and Preview buttons, the
 * point cloud toggles, the recycle bin label and the teardown on returning to the main view. The
 * status text tests call StatusText directly with plain values. Most others drive a whole app
 * through MapSessionFixture, selecting maps or clicking named buttons and stepping frames where
 * the screen is refreshed by them. The recycle bin test builds its own small scene, because the
 * flag it checks must be set while the scene is built, and the last test runs two apps on two
 * threads.
 */
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap;

public class ViewManagerTests
{
    /// <summary>
    /// The complete panel, ten lines with no line break at the end. The other expected texts are
    /// derived from it by replacement, so a change of layout in StatusText is followed here in one
    /// place.
    /// </summary>
    private const string Full = "VIO Device\n\tType: HallSense\n\tTracking Status: Tracking\nSparse Spatial Map\n\tWorking Mode: Localize\n"
        + "\tLocalization Mode: KeepUpdate\nLocalized Map\n\tName: Hall\n\tID: m-1\n\tPoint Cloud Count: 1234";

    /// <summary>
    /// The first value is more than a label: the test compares it with fixed words to decide which
    /// argument becomes null, so a name changed here must be changed there too.
    /// </summary>
    public static TheoryData<string, string> MissingValues() => new()
    {
        { "nothing missing", Full },
        { "device", Full.Replace("\tType: HallSense", "\tType: -") },
        { "world root", Full.Replace("\tTracking Status: Tracking", "\tTracking Status: -") },
        { "map information", Full.Replace("\tName: Hall\n\tID: m-1", "\tName: -\n\tID: -") },
        { "localized map", Full.Replace("\tName: Hall\n\tID: m-1\n\tPoint Cloud Count: 1234", "\tName: -\n\tID: -\n\tPoint Cloud Count: -") },
    };

    [Theory]
    [MemberData(nameof(MissingValues))]
    public void The_status_panel_shows_a_dash_for_each_value_that_is_not_there(string missing, string expected)
    {
        var device = missing == "device" ? (DeviceType?)null : DeviceType.HallSense;
        var tracking = missing == "world root" ? (MotionTrackingStatus?)null : MotionTrackingStatus.Tracking;
        // Without a localized map there is no map information either, so that case drops both;
        // "map information" alone keeps the point count of 1234.
        var info = missing is "map information" or "localized map" ? null : new MapInfo("m-1", "Hall");
        var points = missing == "localized map" ? (int?)null : 1234;
        var text = new StatusText().Text("\n", device, tracking, MapWorkingMode.Localize, LocalizationMode.KeepUpdate, info, points);
        Assert.Equal(expected, text);
        // A missing value leaves a dash and does not remove its line, so the panel keeps its ten
        // lines in each case.
        Assert.Equal(10, text.Split('\n').Length);
    }

    /// <summary>
    /// The first case passes a count of 37 with matching off: the flag decides whether the line
    /// appears, and the count only what it says. With matching on, a null count is shown as a dash
    /// like other missing values.
    /// </summary>
    [Theory]
    [InlineData(false, 37, "")]
    [InlineData(true, null, "\n\tInliers: -")]
    [InlineData(true, 37, "\n\tInliers: 37")]
    public void Only_a_worker_that_matches_features_adds_the_inlier_line(bool matching, int? inliers, string line)
    {
        var text = new StatusText().Text("\n", DeviceType.HallSense, MotionTrackingStatus.Tracking, MapWorkingMode.Localize, LocalizationMode.KeepUpdate,
            new MapInfo("m-1", "Hall"), 1234, matching, inliers);
        Assert.Equal(Full + line, text);
    }

    [Fact]
    public void The_status_text_is_made_again_only_when_a_value_changed()
    {
        var status = new StatusText();
        var info = new MapInfo("m-1", "Hall");
        var a = status.Text("\n", DeviceType.HallSense, MotionTrackingStatus.Tracking, MapWorkingMode.Build, LocalizationMode.Once, info, 5);
        // Assert.Same compares references: equal values must return the very same string, not
        // merely an equal one, so an unchanged panel costs no new text.
        Assert.Same(a, status.Text("\n", DeviceType.HallSense, MotionTrackingStatus.Tracking, MapWorkingMode.Build, LocalizationMode.Once, info, 5));
        // Only the point count moves, from 5 to 6, which is enough to have the text made again.
        var b = status.Text("\n", DeviceType.HallSense, MotionTrackingStatus.Tracking, MapWorkingMode.Build, LocalizationMode.Once, info, 6);
        Assert.EndsWith("\tPoint Cloud Count: 6", b);
    }

    [Fact]
    public void Before_any_view_opens_the_status_is_empty_and_the_toggles_keep_their_scene_visibility()
    {
        using var app = new MapSessionFixture();
        app.Frames(5);
        Assert.Equal("", app.Get<Label>("Status").Text);
        Assert.True(app.Obj("EditPointCloudUI").ActiveSelf);
        Assert.True(app.Obj("PreviewPointCloudUI").ActiveSelf);
        Assert.Null(app.Session);
    }

    [Fact]
    public void While_building_the_panel_shows_the_builder_without_map_information_and_the_toggles_follow_the_localized_map()
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        var lines = app.Get<Label>("Status").Text.Split('\n');
        // The indexes follow the ten-line layout of Full: 4 is the working mode, 7 the name, 8 the
        // ID and 9 the point count.
        Assert.Equal("\tWorking Mode: Build", lines[4]);
        Assert.Equal("\tName: -", lines[7]);
        Assert.Equal("\tID: -", lines[8]);
        // The pattern accepts 21 to 29, 30 to 99 and anything of three or more digits, in other
        // words more than 20 points. A dash or exactly 20 fails.
        Assert.Matches("^\tPoint Cloud Count: (2[1-9]|[3-9][0-9]|[1-9][0-9]{2,})$", lines[9]);
        Assert.True(app.Obj("EditPointCloudUI").ActiveSelf);
        Assert.True(app.Obj("PreviewPointCloudUI").ActiveSelf);

        // The builder gone, the worker has no localized map: both toggles hide, the panel stays.
        app.Session!.Dispose();
        app.Frames(2);
        Assert.False(app.Obj("EditPointCloudUI").ActiveSelf);
        Assert.False(app.Obj("PreviewPointCloudUI").ActiveSelf);
        Assert.EndsWith("\tPoint Cloud Count: -", app.Get<Label>("Status").Text);

        // Leaving the view empties the panel altogether, unlike the lost builder above, which left
        // the lines standing with dashes.
        app.Click("CreateBack");
        app.Frames(2);
        Assert.Equal("", app.Get<Label>("Status").Text);
    }

    /// <summary>
    /// The counts 0, 1 and 2 cover both limits: Edit switches on at one and off again at two, while
    /// Preview stays on from one upward.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    public void Edit_needs_exactly_one_selected_map_and_preview_at_least_one(int count, bool edit, bool preview)
    {
        using var app = new MapSessionFixture();
        var maps = Enumerable.Range(0, count).Select(i => StoreFixture.Record("m" + i, "Map " + i)).ToList();
        // The selection goes straight to the view manager, and the buttons are read without a
        // frame in between, so they must be updated by the call itself.
        app.Views.SelectMaps(maps);
        Assert.Equal(edit, app.Get<Button>("Edit").Interactable);
        Assert.Equal(preview, app.Get<Button>("Preview").Interactable);
    }

    [Fact]
    public void The_create_view_s_session_holds_the_selected_records_without_controllers()
    {
        using var app = new MapSessionFixture();
        var maps = new List<MapMeta> { StoreFixture.Record("m0", "A"), StoreFixture.Record("m1", "B") };
        app.Views.SelectMaps(maps);
        app.Views.LoadCreateView();
        var session = app.Session!;
        // Compares the sequences element by element, so the order of the selection has to be kept
        // as well.
        Assert.Equal(maps, session.Maps.Select(m => m.Meta));
        Assert.All(session.Maps, m => Assert.Null(m.Controller));
        // The map under construction has a controller of its own, separate from the selected
        // records, whose controllers are null here.
        Assert.True(session.MapWorker!.BuilderMapController.IsAlive());
    }

    [Fact]
    public void Returning_to_the_main_view_destroys_the_ar_session_the_controllers_and_every_prop()
    {
        using var app = new MapSessionFixture();
        var hosted = app.HostMap("Hall");
        // This prop is part of the record before the view opens, so the edit view has to create it
        // when it loads the map.
        hosted.Props.Add(StoreFixture.Prop("Vase", 2));
        app.Views.SelectMaps([hosted]);
        app.Click("Edit");
        var session = app.Session!;
        // The prop from the record appears only after some time, and the teardown check needs it
        // in the list.
        app.Until(() => session.Maps[0].Props.Count == 1, 10);
        // A second prop that exists only in the session and was not written to the record.
        // Teardown therefore has to go by the live list; going by the stored props would leave
        // this one behind.
        var unsaved = app.Runtime.Instantiate(MuseumAR.App.Scenes.SparseSpatialMap.PropCatalogue.Statue, session.Maps[0].Controller!.Transform);
        session.Maps[0].Props.Add(unsaved);
        // The reference is taken before leaving, so that its state can still be asked once the
        // scene no longer holds the object.
        var arSession = app.Obj("ARSession");

        app.Click("EditBack");
        app.Frames(1);
        Assert.False(arSession.IsAlive());
        Assert.False(session.Maps[0].Controller.IsAlive());
        Assert.All(session.Maps[0].Props, p => Assert.False(p.IsAlive()));
        Assert.Null(app.Session);
        Assert.True(app.Obj("MainView").ActiveSelf);
        Assert.False(app.Obj("EditView").ActiveSelf);
        // One map had been selected to get into the edit view; the greyed button shows that
        // returning also cleared the selection.
        Assert.False(app.Get<Button>("Edit").Interactable);
    }

    [Fact]
    public void Point_cloud_toggles_show_and_hide_the_loaded_maps_clouds()
    {
        using var app = new MapSessionFixture();
        var hosted = app.HostMap("Hall");
        app.Views.SelectMaps([hosted]);
        app.Click("Preview");
        var controller = app.Session!.Maps[0].Controller!;
        Assert.False(app.Get<Toggle>("PreviewPointCloudUI").IsOn);
        Assert.False(controller.ShowPointCloud);
        // No frame runs between setting the toggle and reading the controller, so the change must
        // reach the map through the toggle's own notification.
        app.Get<Toggle>("PreviewPointCloudUI").IsOn = true;
        Assert.True(controller.ShowPointCloud);
        app.Get<Toggle>("PreviewPointCloudUI").IsOn = false;
        Assert.False(controller.ShowPointCloud);
    }

    [Theory]
    [InlineData(false, "Delete all maps and caches")]
    [InlineData(true, "Delete only maps caches")]
    public void The_recycle_bin_label_is_set_once_when_the_view_manager_is_created(bool cacheOnly, string label)
    {
        var directory = Path.Combine(Path.GetTempPath(), "museumar-vm-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The builder callback assigns the label and the flag right after adding the
            // component. They have to be in place before the frames run, as the label text is
            // chosen only once.
            var scene = new SceneEntry("VmTest", "", "", rt =>
            {
                var vm = rt.CreateObject("ViewManager").AddComponent<ViewManager>();
                vm.RecycleBinText = UiBuilder.Label(UiBuilder.Canvas(rt).Transform, "RecycleBinText", "");
                vm.MainViewRecycleBinClearMapCacheOnly = cacheOnly;
            }, OnLauncher: false);
            var runtime = MuseumApp.Create(new EngineOptions { DataDirectory = directory, FirstScene = "VmTest" }, extraScenes: [scene]);
            var host = new HeadlessHost(runtime);
            host.RunFrames(2);
            var text = ViewManager.Instance!.RecycleBinText!;
            Assert.Equal(label, text.Text);
            // Flipping the flag after start and running more frames must leave the text alone.
            ViewManager.Instance.MainViewRecycleBinClearMapCacheOnly = !cacheOnly;
            host.RunFrames(3);
            Assert.Equal(label, text.Text);
        }
        finally
        {
            try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_editors_open_side_by_side_each_have_their_own_view_manager_and_store()
    {
        // Two app runs on two threads at once: each one's Instance and store are its own.
        using var ready = new Barrier(2);
        // Each thread writes only its own slot of this array and of failures, so no lock is
        // needed; the test thread reads them after both joins.
        var seen = new (ViewManager? Mine, ViewManager? AfterTheOther, int Records)[2];
        var saved = false;
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                using var app = new MapSessionFixture();
                var mine = ViewManager.Instance;
                // Only the second thread saves a record. If the stores were shared, the first
                // thread would count one record too.
                if (i == 1) saved = MapMetaManager.Save(StoreFixture.Record("only-in-1", "One"));
                ready.SignalAndWait(); // both editors are open before either looks again
                app.Frames(2);
                seen[i] = (mine, ViewManager.Instance, MapMetaManager.LoadAll().Count);
                ready.SignalAndWait(); // neither closes before the other has looked
            }
            catch (Exception e)
            {
                // An exception that escaped from a plain thread would end the whole test process,
                // so it is kept here and asserted on the test thread.
                failures[i] = e;
                // Without this the other thread would wait at the barrier for a partner that has
                // already stopped, and the joins below would hang.
                ready.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(failures, Assert.Null);
        Assert.True(saved);
        Assert.All(seen, s => Assert.NotNull(s.Mine));
        // Three checks together: the two managers differ, each thread still finds its own after
        // the other app opened, and the record counts are 0 and 1.
        Assert.NotSame(seen[0].Mine, seen[1].Mine);
        Assert.All(seen, s => Assert.Same(s.Mine, s.AfterTheOther));
        Assert.Equal((0, 1), (seen[0].Records, seen[1].Records));
    }
}
