using System.Numerics;
using MuseumAR.App.Tests.spatialmap;
using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap.views.create;

public class CreateViewTests
{
    private static string OkText(MapSessionFixture app) => app.Obj("UploadOKButton").Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    private static string[] FormControls => ["UploadOKButton", "PreviewToggle", "MapNameInput", "UploadCancelButton", "SnapshotButton"];

    private static bool Interactable(MapSessionFixture app, string name) => app.Get<Selectable>(name).Interactable;

    // Scans, saves as "Hall" with the first upload refused, and waits for the form to come back.
    private static void FailOneUpload(MapSessionFixture app)
    {
        app.OpenCreateAndScan();
        app.Sdk.Network.FailNext(1);
        app.SaveAndUpload("Hall");
        app.Until(() => !app.Session!.IsSaving, 10);
        app.Frames(2);
    }

    [Theory]
    [InlineData(null, RuntimePlatform.LinuxPlayer, false)]
    [InlineData(0, RuntimePlatform.Android, false)]
    [InlineData(20, RuntimePlatform.LinuxPlayer, false)]
    [InlineData(21, RuntimePlatform.LinuxPlayer, true)]
    [InlineData(21, RuntimePlatform.Android, true)]
    [InlineData(null, RuntimePlatform.Editor, true)]
    [InlineData(20, RuntimePlatform.Editor, true)]
    public void Save_needs_more_than_20_points_except_inside_the_editor(int? points, RuntimePlatform platform, bool expected) =>
        Assert.Equal(expected, CreateViewController.CanSave(points, platform));

    // The same boundary as the frames see it: the builder finds at most one point a frame, so the
    // map under construction passes through exactly 20 and 21 points; growth is then stopped and
    // the view's own each-frame rule decides.
    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void Through_the_frames_save_stays_greyed_at_20_points_and_is_usable_at_21(int points, bool usable)
    {
        using var app = new MapSessionFixture();
        app.Click("Create");
        var worker = app.Session!.MapWorker!;
        worker.RaysPerFrame = 1;
        int Count() => worker.LocalizedMap?.PointCloud.Count ?? 0;
        app.Until(() => Count() >= points, 120);
        worker.RaysPerFrame = 0;
        app.Frames(2);
        Assert.Equal(points, Count());
        Assert.Equal(usable, app.Get<Button>("SaveButton").Interactable);
    }

    [Fact]
    public void Inside_the_editor_save_can_be_pressed_before_the_map_has_any_point()
    {
        using var app = new MapSessionFixture(new EngineOptions { Platform = RuntimePlatform.Editor });
        app.Click("Create");
        app.Frames(1);
        Assert.True((app.Session!.MapWorker!.LocalizedMap?.PointCloud.Count ?? 0) <= 20);
        Assert.True(app.Get<Button>("SaveButton").Interactable);
    }

    [Fact]
    public void Opening_the_view_resets_it_and_save_stays_greyed_until_the_map_has_points()
    {
        using var app = new MapSessionFixture();
        app.Click("Create");
        Assert.False(app.Obj("MainView").ActiveSelf);
        Assert.True(app.Obj("SaveButton").ActiveSelf);
        Assert.True(app.Obj("TipsButton").ActiveSelf);
        Assert.False(app.Get<Button>("SaveButton").Interactable);
        Assert.False(app.Obj("UploadPopup").ActiveSelf);
        Assert.Equal(Vector3.Zero, app.Obj("UploadPopup").Transform.LocalScale);
        Assert.False(app.Obj("CreateTips").ActiveSelf);
        Assert.True(app.Get<Toggle>("PreviewToggle").IsOn);
        Assert.Equal("OK", OkText(app));
        app.CreateView.ShowTips();
        Assert.True(app.Obj("CreateTips").ActiveSelf);
        app.CreateView.ShowTips();
        Assert.False(app.Obj("CreateTips").ActiveSelf);
    }

    [Fact]
    public void Save_before_ten_in_the_morning_names_the_map_with_a_two_digit_hour_and_opens_the_form()
    {
        using var app = new MapSessionFixture(new EngineOptions { Now = new DateTime(2024, 3, 5, 9, 7, 0) });
        app.OpenCreateAndScan();
        var now = app.Runtime.Clock.Now;
        app.CreateView.Save();
        var expected = "Map_" + now.ToString("yyyy-MM-dd_HHmm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith("Map_2024-03-05_09", expected);
        Assert.Equal(expected, app.CreateView.MapName);
        Assert.Equal(expected, app.Get<TextInput>("MapNameInput").Text);
        Assert.False(app.Obj("SaveButton").ActiveSelf);
        Assert.False(app.Obj("TipsButton").ActiveSelf);
        Assert.True(app.Obj("UploadPopup").ActiveSelf);
        Assert.False(app.Session!.MapWorker!.Enabled);
        // The popup grows at six times its scale a second: full size after about a sixth of a second.
        app.Frames(5);
        Assert.InRange(app.Obj("UploadPopup").Transform.LocalScale.X, 0.4f, 0.99f);
        app.Frames(10);
        Assert.Equal(Vector3.One, app.Obj("UploadPopup").Transform.LocalScale);
    }

    [Fact]
    public void An_empty_name_greys_out_ok_and_one_character_makes_it_usable_again()
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        app.CreateView.Save();
        var input = app.Get<TextInput>("MapNameInput");
        input.Text = "";
        Assert.False(Interactable(app, "UploadOKButton"));
        input.Text = "H";
        Assert.True(Interactable(app, "UploadOKButton"));
        Assert.Equal("H", app.CreateView.MapName);
    }

    // Built in code: attribute arguments are stored as UTF-8, which cannot carry half a surrogate pair.
    public static TheoryData<string, string, string> HalfPairs() => new()
    {
        { "a high half alone", "Hall " + '\ud800' + " north", "Hall \ufffd north" },
        { "a low half at the end", "Hall" + '\udc00', "Hall\ufffd" },
        { "two high halves", "" + '\ud83c' + '\ud83c' + '\udfdb', "\ufffd\ud83c\udfdb" },
        { "a whole pair", "Hall \ud83c\udfdb", "Hall \ud83c\udfdb" },
    };

    [Theory, MemberData(nameof(HalfPairs))]
    public void A_name_typed_with_half_a_surrogate_pair_is_hosted_and_recorded_with_U_FFFD_in_its_place(string what, string typed, string kept)
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        app.CreateView.Save();
        app.Get<TextInput>("MapNameInput").Text = typed;
        app.CreateView.Upload();
        app.Until(() => app.Session is null, 10);

        var record = Assert.Single(MapMetaManager.LoadAll());
        Assert.True(kept == record.Map.Name, $"{what}: recorded as {record.Map.Name}");
        // The service holds the map under the very name recorded.
        Assert.Equal(kept, MapStorage.Read(app.Runtime.Files, app.Runtime.App.Directories.Folder(MapService.FolderName), record.Map.ID).Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_preview_toggle_decides_whether_the_map_is_hosted_with_its_picture(bool withPreview)
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        app.CreateView.Save();
        app.Frames(2);
        if (!withPreview) app.Get<Toggle>("PreviewToggle").IsOn = false;
        Assert.Equal(withPreview, app.Obj("InfoWithPreview").ActiveSelf);
        Assert.Equal(!withPreview, app.Obj("InfoWithoutPreview").ActiveSelf);
        Assert.Equal(withPreview, app.Obj("PreviewImageBorder").ActiveSelf);
        Assert.True(app.Obj("PreviewImage").ActiveSelf);

        app.Get<TextInput>("MapNameInput").Text = "Hall";
        app.CreateView.Upload();
        app.Until(() => app.Session is null, 10);
        var id = MapMetaManager.LoadAll().Single().Map.ID;
        var picture = Path.Combine(app.Runtime.App.Directories.Folder(MapService.FolderName), id + ".png");
        Assert.Equal(withPreview, File.Exists(picture));
    }

    [Fact]
    public void Turning_the_preview_back_on_shows_the_information_and_the_frame_again()
    {
        using var app = new MapSessionFixture();
        app.Click("Create");
        var toggle = app.Get<Toggle>("PreviewToggle");
        toggle.IsOn = false;
        app.CreateView.TogglePreview();
        Assert.True(toggle.IsOn);
        Assert.True(app.CreateView.WithPreview);
        Assert.True(app.Obj("InfoWithPreview").ActiveSelf);
        Assert.False(app.Obj("InfoWithoutPreview").ActiveSelf);
        Assert.True(app.Obj("PreviewImageBorder").ActiveSelf);
    }

    [Fact]
    public void While_uploading_the_status_counts_dots_once_a_second_and_the_form_is_locked()
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        app.Sdk.Network.LatencySeconds = 3.5f;
        app.CreateView.Save();
        app.Frames(2);
        app.CreateView.Upload();
        var status = app.Get<Label>("SaveStatus");
        var seen = new List<string> { status.Text };
        foreach (var name in FormControls) Assert.False(Interactable(app, name), name);
        for (var i = 0; i < 3; i++)
        {
            app.Seconds(1);
            seen.Add(status.Text);
        }
        Assert.Equal(["Upload and Generate Map.", "Upload and Generate Map..", "Upload and Generate Map...", "Upload and Generate Map."], seen);
        app.Until(() => app.Session is null, 10);
        Assert.Equal(1, app.PopupCount("Map Generated"));
        Assert.False(app.Obj("CreateView").ActiveSelf);
        Assert.True(app.Obj("MainView").ActiveSelf);
        app.Frames(2);
        Assert.Equal(1, app.Grid.CellCount);
    }

    [Fact]
    public void A_failed_upload_offers_retry_on_a_usable_form_and_the_retry_uploads()
    {
        using var app = new MapSessionFixture();
        FailOneUpload(app);
        Assert.Equal("Retry", OkText(app));
        Assert.Equal("Upload and Generate Map", app.Get<Label>("SaveStatus").Text);
        foreach (var name in FormControls) Assert.True(Interactable(app, name), name);
        Assert.True(app.Obj("UploadPopup").ActiveSelf);
        Assert.Equal("Hall", app.Get<TextInput>("MapNameInput").Text);
        Assert.False(app.Session!.MapWorker!.Enabled);

        app.CreateView.Upload();
        app.Until(() => app.Session is null, 10);
        Assert.Single(app.RecordFiles());
    }

    public enum AfterLeaving { Hosted, Failed, HostedWhileCreatingAgain }

    // Done is usable while the form is locked: the upload goes on, the map session is gone, and
    // the answer arrives over whatever view is up by then. A hosted map is recorded all the same;
    // the list shows it as soon as it is written when the main view is up, and once when it opens.
    [Theory]
    [InlineData(AfterLeaving.Hosted, 1)]
    [InlineData(AfterLeaving.Failed, 0)]
    [InlineData(AfterLeaving.HostedWhileCreatingAgain, 1)]
    public void Leaving_the_view_during_an_upload_keeps_the_outcome_and_the_list_follows_it(AfterLeaving what, int listed)
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        app.Sdk.Network.LatencySeconds = 2f;
        if (what == AfterLeaving.Failed) app.Sdk.Network.FailNext(1);
        app.SaveAndUpload("Hall");
        app.Frames(10);
        Assert.True(app.Get<Button>("CreateBack").Interactable);
        app.Click("CreateBack");
        app.Frames(2);
        Assert.True(app.Obj("MainView").ActiveSelf);
        Assert.Equal(0, app.Grid.CellCount);
        if (what == AfterLeaving.HostedWhileCreatingAgain) app.Click("Create");

        app.Until(() => app.PopupCount("Map Generated") + app.Popups.Count(p => p.Text.StartsWith("Fail to generate Map", StringComparison.Ordinal)) > 0, 5);
        app.Frames(2);
        Assert.Equal(listed, app.RecordFiles().Length);
        if (what == AfterLeaving.HostedWhileCreatingAgain)
        {
            Assert.Equal(0, app.Grid.CellCount); // the main view is hidden: nothing is listed behind it
            app.Click("CreateBack");
            app.Frames(2);
        }
        Assert.Equal(listed, app.Grid.CellCount);
        if (listed == 0) return;

        // The new cell is a cell like the others: selecting it enables Edit.
        var cell = app.Grid.GetComponentInChildren<MapCellController>()!;
        Assert.Equal("Hall", cell.MapMeta!.Map.Name);
        cell.OnPointerDown();
        app.Frames(1);
        Assert.True(app.Get<Button>("Edit").Interactable);
    }

    [Fact]
    public void Opening_the_view_again_after_a_failure_reads_ok_with_the_popup_closed()
    {
        using var app = new MapSessionFixture();
        FailOneUpload(app);
        app.Click("CreateBack");
        app.Frames(2);
        app.Click("Create");
        Assert.Equal("OK", OkText(app));
        Assert.False(app.Obj("UploadPopup").ActiveSelf);
        Assert.True(app.Obj("SaveButton").ActiveSelf);
        Assert.True(app.Obj("TipsButton").ActiveSelf);
        Assert.True(app.Session!.MapWorker!.Enabled);
    }

    [Fact]
    public void Cancelling_the_form_goes_back_to_scanning()
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        app.CreateView.Save();
        app.Frames(20);
        var worker = app.Session!.MapWorker!;
        var before = worker.LocalizedMap!.PointCloud.Count;
        app.Frames(30);
        Assert.Equal(before, worker.LocalizedMap!.PointCloud.Count);

        app.Click("UploadCancelButton");
        Assert.False(app.Obj("UploadPopup").ActiveSelf);
        Assert.True(app.Obj("SaveButton").ActiveSelf);
        Assert.True(app.Obj("TipsButton").ActiveSelf);
        Assert.True(worker.Enabled);
        app.Frames(60);
        Assert.True(worker.LocalizedMap!.PointCloud.Count > before);
        Assert.Empty(app.RecordFiles());
    }

    [Fact]
    public void Three_snapshots_keep_only_the_last_texture()
    {
        using var app = new MapSessionFixture();
        app.Click("Create");
        var textures = new List<Texture2D>();
        for (var i = 0; i < 3; i++)
        {
            app.CreateView.Snapshot();
            app.Frames(1);
            textures.Add(app.CreateView.CapturedImage!);
        }
        Assert.Equal(3, textures.Distinct().Count());
        Assert.False(textures[0].IsAlive());
        Assert.False(textures[1].IsAlive());
        Assert.True(textures[2].IsAlive());
        Assert.Same(textures[2], app.Get<Image>("PreviewImage").Texture);
        Assert.Equal((1080, 1920, TextureFormat.Rgb24), (textures[2].Width, textures[2].Height, textures[2].Format));
        Assert.Empty(app.Obj("MainCamera").GetComponents<OneShot>());
    }

    [Fact]
    public void The_scan_hint_counts_points_and_says_when_the_map_is_good_without_changing_when_save_is_usable()
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        var hint = app.Get<Label>("ScanQuality");
        Assert.Matches("^Map points: [0-9]+ — Keep scanning$", hint.Text);
        Assert.True(app.Get<Button>("SaveButton").Interactable);
        app.Until(() => hint.Text.EndsWith("Good to upload", StringComparison.Ordinal), 60);
        var count = app.Session!.MapWorker!.LocalizedMap!.PointCloud.Count;
        Assert.Equal($"Map points: {count} — Good to upload", hint.Text);
        app.CreateView.Save();
        Assert.False(app.Obj("ScanQuality").ActiveSelf);
    }

    [Theory]
    [InlineData(10, 5f, false)]
    [InlineData(ScanQuality.GoodCount, 5f, true)]
    [InlineData(ScanQuality.GoodCount, 1f, false)]
    [InlineData(ScanQuality.GoodCount - 1, 5f, false)]
    public void Scan_quality_needs_enough_points_spread_widely_enough(int count, float spread, bool good)
    {
        var points = Enumerable.Range(0, count).Select(i => new Vector3(spread * i / Math.Max(1, count - 1), 1, 0)).ToList();
        var quality = new ScanQuality();
        quality.Measure(points.Take(count / 2).ToList());
        quality.Measure(points);
        Assert.Equal(count, quality.Count);
        Assert.Equal(good, quality.IsGood);
        Assert.Equal(count > 1 ? spread : 0, quality.Spread, 3);
        quality.Measure(points.Take(1).ToList());
        Assert.Equal(0, quality.Spread);
        Assert.False(quality.IsGood);
    }
}
