using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap;

public class MapSessionTests
{
    private const string Generated = "Map Generated";
    private const string NotSaved = "The map is hosted, but its record could not be saved on this device, so it will not be listed.";

    [Theory]
    [InlineData(true, "", "Load map {name = Hall, id = a1} into SparseMapWorker\n => True")]
    [InlineData(false, "", "Load map {name = Hall, id = a1} into SparseMapWorker\n => False")]
    [InlineData(false, "not found", "Load map {name = Hall, id = a1} into SparseMapWorker\n => False <not found>")]
    [InlineData(true, "odd", "Load map {name = Hall, id = a1} into SparseMapWorker\n => True <odd>")]
    public void The_load_message_has_the_error_part_only_when_there_is_an_error_text(bool success, string error, string expected) =>
        Assert.Equal(expected, MapSession.LoadMessage(new MapInfo("a1", "Hall"), success, error, "SparseMapWorker", "\n"));

    [Fact]
    public void A_map_that_fails_to_load_shows_its_error_for_five_seconds_and_gets_no_notice_and_no_props()
    {
        using var app = new MapSessionFixture();
        var record = StoreFixture.Record("no-such-map", "Ghost", StoreFixture.Prop("Bench", 1));
        app.Views.SelectMaps([record]);
        app.Views.LoadEditView();
        app.Until(() => app.Popups.Any(p => p.Text.StartsWith("Load map {name = Ghost", StringComparison.Ordinal)), 10);
        var message = app.Popups.Single(p => p.Text.StartsWith("Load map", StringComparison.Ordinal));
        Assert.Matches("^Load map \\{name = Ghost, id = no-such-map\\} into SparseMapWorker\n => False <.+>$", message.Text);
        Assert.Equal(5f, message.Seconds);
        Assert.DoesNotContain(app.Popups, p => p.Text.StartsWith("Notice:", StringComparison.Ordinal));
        Assert.Empty(app.Session!.Maps[0].Props);
        Assert.True(app.Session.Maps[0].Controller.IsAlive());
    }

    [Fact]
    public void Saved_props_come_back_under_their_map_with_exact_transforms_and_the_template_name_and_a_missing_template_is_logged()
    {
        using var app = new MapSessionFixture();
        var hosted = app.HostMap("Hall");
        // Saved rotations are the engine's own, so unit length.
        var first = Unit(StoreFixture.Prop("Bench", 1));
        var second = Unit(StoreFixture.Prop("Bench", 2));
        var video = Unit(StoreFixture.Prop("VideoPanel", 3));
        hosted.Props.AddRange([first, StoreFixture.Prop("NoSuchProp", 4), second, video]);

        app.Views.SelectMaps([hosted]);
        app.Views.LoadEditView();
        var data = app.Session!.Maps.Single();
        app.Until(() => data.Props.Count == 3, 10);

        Assert.Contains("Missing prop templet: NoSuchProp", app.Errors);
        var load = app.Popups.Single(p => p.Text.StartsWith("Load map", StringComparison.Ordinal));
        Assert.Equal($"Load map {{name = Hall, id = {hosted.Map.ID}}} into SparseMapWorker\n => True", load.Text);
        Assert.Equal(3f, load.Seconds);
        var notice = app.Popups.Single(p => p.Text.StartsWith("Notice: By default", StringComparison.Ordinal));
        Assert.Equal(5f, notice.Seconds);
        Assert.Equal(4, notice.Text.Split('\n').Length);
        Assert.Contains("https://hallsense.example/", notice.Text);

        var expected = new[] { first, second, video };
        for (var i = 0; i < expected.Length; i++)
        {
            var obj = data.Props[i];
            Assert.Equal(expected[i].Name, obj.Name);
            Assert.Same(data.Controller!.Transform, obj.Transform.Parent);
            var p = obj.Transform.LocalPosition;
            var r = obj.Transform.LocalRotation;
            var s = obj.Transform.LocalScale;
            StoreFixture.AssertBits(expected[i].Position, [p.X, p.Y, p.Z]);
            StoreFixture.AssertBits(expected[i].Rotation, [r.X, r.Y, r.Z, r.W]);
            StoreFixture.AssertBits(expected[i].Scale, [s.X, s.Y, s.Z]);
        }
    }

    private static MapMeta.PropInfo Unit(MapMeta.PropInfo prop)
    {
        var q = Quaternion.Normalize(new Quaternion(prop.Rotation[0], prop.Rotation[1], prop.Rotation[2], prop.Rotation[3]));
        prop.Rotation = [q.X, q.Y, q.Z, q.W];
        return prop;
    }

    [Fact]
    public void Preview_of_several_maps_keeps_updating_hides_the_clouds_and_edit_of_one_keeps_the_worker_s_mode()
    {
        using var app = new MapSessionFixture();
        var a = app.HostMap("A");
        app.Sdk.Device.SetPose(new Vector3(0, 1.5f, 3), 0, 0);
        var b = app.HostMap("B");

        app.Views.SelectMaps([a]);
        app.Views.LoadEditView();
        Assert.Equal(LocalizationMode.UntilSuccess, app.Session!.MapWorker!.LocalizerConfig.LocalizationMode);
        Assert.True(app.Session.Maps[0].Controller!.ShowPointCloud);
        app.Get<MuseumAR.Engine.Ui.Button>("EditBack").OnClick.Invoke();
        app.Frames(2);

        app.Views.SelectMaps([a, b]);
        app.Views.LoadPreviewView();
        var session = app.Session!;
        Assert.Equal(LocalizationMode.KeepUpdate, session.MapWorker!.LocalizerConfig.LocalizationMode);
        Assert.Equal(2, session.Maps.Count);
        Assert.All(session.Maps, m => Assert.False(m.Controller!.ShowPointCloud));
        Assert.NotSame(session.Maps[0].Controller, session.Maps[1].Controller);
        Assert.Equal(["A", "B"], session.Maps.Select(m => m.Controller!.ManagerSource!.Name));
    }

    [Fact]
    public void A_retry_after_a_failed_upload_gives_one_completion_one_notice_and_one_write()
    {
        using var app = new MapSessionFixture();
        var writes = 0;
        app.Runtime.Files.Changed += c => { if (c.Path.EndsWith(".meta", StringComparison.Ordinal)) Interlocked.Increment(ref writes); };
        app.OpenCreateAndScan();
        app.Sdk.Network.FailNext(2);
        app.CreateView.Save();
        var session = app.Session!;
        session.Save("Hall", null);
        app.Until(() => !session.IsSaving, 10);
        session.Save("Hall", null);
        app.Until(() => !session.IsSaving, 10);
        Assert.False(session.Saved);
        session.Save("Hall", null);
        app.Until(() => !session.IsSaving, 10);

        Assert.True(session.Saved);
        Assert.Equal(2, app.Popups.Count(p => p.Text.StartsWith("Fail to generate Map", StringComparison.Ordinal)));
        Assert.Equal(1, app.PopupCount(Generated));
        Assert.Single(app.Popups, p => p.Text.StartsWith("Notice: map name can be changed on website,", StringComparison.Ordinal));
        Assert.Single(app.RecordFiles());
        Assert.Equal(1, writes);
        var generated = app.Popups.ToList().FindIndex(p => p.Text == Generated);
        Assert.StartsWith("Notice: map name", app.Popups[generated + 1].Text);
        Assert.Equal((3f, 5f), (app.Popups[generated].Seconds, app.Popups[generated + 1].Seconds));
    }

    [Fact]
    public void A_hosted_map_whose_record_cannot_be_written_says_so_after_the_success_messages_and_still_counts_as_saved()
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        app.CreateView.Save();
        app.Runtime.Files.InjectFaults((op, path) => op is FileOperation.Write or FileOperation.Replace && path.Contains(".meta", StringComparison.Ordinal) ? new IOException("disk full") : null);
        var session = app.Session!;
        session.Save("Hall", null);
        app.Until(() => !session.IsSaving, 10);

        Assert.True(session.Saved);
        Assert.Empty(app.RecordFiles());
        var texts = app.Popups.Select(p => p.Text).ToList();
        var generated = texts.IndexOf(Generated);
        Assert.True(generated >= 0, string.Join(" | ", texts));
        Assert.StartsWith("Notice: map name", texts[generated + 1]);
        Assert.Equal(NotSaved, texts[generated + 2]);
        Assert.Equal(5f, app.Popups[generated + 2].Seconds);
        Assert.Contains(app.Errors, e => e.Contains("disk full", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_hosted_map_with_an_identifier_that_cannot_name_a_file_is_not_recorded_and_the_user_is_told(string id)
    {
        using var app = new MapSessionFixture();
        var session = new MapSession(app.Runtime, null, null);
        session.OnMapHost(new MapInfo(id, "Hall"), true, "");

        Assert.False(session.Saved);
        Assert.False(session.IsSaving);
        Assert.Empty(app.RecordFiles());
        Assert.DoesNotContain(app.Popups, p => p.Text == Generated);
        var failure = Assert.Single(app.Popups);
        Assert.StartsWith("Fail to record map: ", failure.Text);
        Assert.Equal(5f, failure.Seconds);
        Assert.False(File.Exists(Path.Combine(app.DataDirectory, "persistent", "outside.meta")));
    }

    [Fact]
    public void Hosting_that_fails_at_once_is_reported_and_leaves_the_session_idle()
    {
        using var app = new MapSessionFixture();
        app.Click("Create");
        app.Frames(1);
        // No points yet: the SDK refuses at once.
        var session = app.Session!;
        session.Save("Hall", null);
        Assert.False(session.IsSaving);
        Assert.False(session.Saved);
        var failure = Assert.Single(app.Popups);
        Assert.StartsWith("Fail to host map: ", failure.Text);
        Assert.Equal(5f, failure.Seconds);
    }

    [Fact]
    public void Dispose_destroys_controllers_and_props_placed_after_loading_and_a_second_dispose_destroys_nothing_more()
    {
        using var app = new MapSessionFixture();
        var hosted = app.HostMap("Hall");
        hosted.Props.Add(StoreFixture.Prop("Statue", 1));
        app.Views.SelectMaps([hosted]);
        app.Views.LoadEditView();
        var session = app.Session!;
        var data = session.Maps[0];
        app.Until(() => data.Props.Count == 1, 10);
        var placed = app.Runtime.Instantiate(MuseumAR.App.Scenes.SparseSpatialMap.PropCatalogue.Bench, data.Controller!.Transform);
        data.Props.Add(placed);
        var controller = data.Controller;
        var rebuilt = data.Props[0];

        session.Dispose();
        var late = app.Runtime.CreateObject("Late");
        data.Props.Add(late);
        session.Dispose();
        app.Frames(1);

        Assert.False(controller.IsAlive());
        Assert.False(rebuilt.IsAlive());
        Assert.False(placed.IsAlive());
        Assert.True(late.IsAlive());
        Assert.Equal(3, data.Props.Count);
    }

    [Fact]
    public void A_hit_test_without_a_worker_or_before_localizing_finds_nothing()
    {
        using var app = new MapSessionFixture();
        Assert.Null(new MapSession(app.Runtime, null, null).HitTestOne(new Vector2(0.5f, 0.5f)));
        var hosted = app.HostMap("Hall");
        app.Views.SelectMaps([hosted]);
        app.Sdk.Device.SetPose(new Vector3(0, 1.5f, 4.4f), 180, 0); // facing the south wall: the map is behind
        app.Views.LoadEditView();
        app.Frames(5);
        Assert.Null(app.Session!.MapWorker!.LocalizedMap);
        Assert.Null(app.Session.HitTestOne(new Vector2(0.5f, 0.5f)));
    }

    [Fact]
    public void Clearing_the_cache_empties_the_sdk_s_map_cache()
    {
        using var app = new MapSessionFixture();
        var hosted = app.HostMap("Hall");
        app.Views.SelectMaps([hosted]);
        app.Views.LoadEditView();
        app.Until(() => app.Session!.Maps[0].Controller!.IsLoaded, 10);
        Assert.True(app.Sdk.Cache.Contains(hosted.Map.ID));
        MapSession.ClearCache();
        Assert.False(app.Sdk.Cache.Contains(hosted.Map.ID));
    }
}
