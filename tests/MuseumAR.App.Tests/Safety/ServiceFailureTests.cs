/*
 * Runs the app against a map service, web host or file storage that is made to fail, and checks
 * what the user is told, what lands on disk and whether a later try works. Some tests build a text
 * script, run it through ScriptHarness.Run and then read the popup, file and log lines of its
 * trace. The others drive a fixture directly: they reach a working state, take baselines of
 * popups, errors or file bytes, switch the failure on, act and compare. That order matters,
 * because setup itself hosts maps and writes records. Where recovery is covered, the failure is
 * switched off and the action repeated in the same app.
 */
using System.Text;
using MuseumAR.App.Tests.Automation;
using MuseumAR.App.Tests.spatialmap;
using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;
using MuseumAR.ArSdk.Popup;

namespace MuseumAR.App.Tests.Safety;

/// <summary>
/// The app as a user meets it while the map service or the web is offline or failing: hosting a new
/// map, loading a saved one, streaming a web video; and the editor's own writes and deletes failing
/// around them (the record after hosting, the edit view's Save, a map cell's delete, the recycle
/// bin). Each failure is told once and never as a success, nothing is written that the failure did
/// not earn, the controls come back, and the next try after recovery works.
/// </summary>
public class ServiceFailureTests
{
    /// <summary>
    /// Both texts are embedded in full popup and log messages that are compared exactly, so they
    /// must match the service's wording to the letter.
    /// </summary>
    private const string Offline = "the service cannot be reached (offline)";
    private const string Refused = "the service refused the request";

    /// <summary>
    /// Exit code 0 stands for a script that ran through; otherwise the script's errors and trace go
    /// into the assertion message, as the exit code alone would not show which step stopped it.
    /// </summary>
    private static void AssertPassed(ScriptResult result) =>
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Errors}\n{result.TraceText}");

    /// <summary>
    /// JSON quoting turns a line break into the two characters \n, so a message of two lines, such
    /// as the one HostFailure builds, still fits on a single script line.
    /// </summary>
    private static string Quoted(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>From the launcher into the editor's create view, scanned until the map can be saved.</summary>
    internal const string OpenEditorAndScan = """
        tap SparseSpatialMap
        tap SparseSpatialMap/Start
        wait-until scene SparseSpatialMap timeout 5
        frames 3
        tap Create
        device route scan
        wait-until interactable SaveButton true timeout 30
        """;

    /// <summary>
    /// The controls that must be locked as a group while an upload runs and released as a group
    /// once it fails. The upload tests loop over this list, so a control added here is checked in
    /// both states.
    /// </summary>
    private static readonly string[] FormControls = ["UploadOKButton", "PreviewToggle", "MapNameInput", "UploadCancelButton", "SnapshotButton"];

    /// <summary>
    /// The whole popup text, line break included. Scripts count popups by this text, so two
    /// failures with different errors are counted apart.
    /// </summary>
    private static string HostFailure(string error) => "Fail to generate Map\n error: Hosting the map failed: " + error;

    /// <summary>
    /// Upload failures, each told by its own popup, then a retry that goes through: what breaks the
    /// service before the first upload, the error each failed upload carries, and what the user's
    /// world does before each retry (the service coming back, or nothing).
    /// </summary>
    public static TheoryData<string, string[], string[]> HostFailures => new()
    {
        { "cloud offline", [Offline], ["cloud online"] },
        { "cloud offline", [Offline, Offline], ["", "cloud online"] },
        { "cloud fail 1", [Refused], [""] },
        { "cloud fail 2", [Refused, Refused], ["", ""] },
        // Offline refuses before the counted failures are used: the one left fails the first retry.
        { "cloud fail 1\ncloud offline", [Offline, Refused], ["cloud online", ""] },
    };

    /// <summary>
    /// The script taps upload once per expected error and then once more for the try that succeeds.
    /// With two offline errors and the steps "" and "cloud online", the first retry still meets the
    /// offline service, the service returns after the second failure, and the third tap goes
    /// through.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostFailures))]
    public void Each_failed_upload_is_told_once_offers_retry_on_a_usable_form_and_writes_nothing_until_the_retry_succeeds(
        string breaking, string[] errors, string[] beforeRetry)
    {
        // The raw string constant ends without a line break, so one is added here; otherwise the
        // first command would be glued to "timeout 30".
        var script = new StringBuilder(OpenEditorAndScan).Append('\n');
        script.AppendLine(breaking);
        script.AppendLine("tap SaveButton");
        script.AppendLine("wait 0.5");
        script.AppendLine("type MapNameInput \"Hall north\"");
        // The first pass is the original upload and later passes are retries. A pass starts with
        // the form usable and must leave it usable, or the next tap would have nothing to press.
        for (var i = 0; i < errors.Length; i++)
        {
            var failure = HostFailure(errors[i]);
            // The popup count is cumulative per text, so the expected number is how often this
            // error has occurred up to now. For Offline, Offline the second pass expects 2; for
            // Offline, Refused it expects 1, as the texts differ.
            var told = errors.Take(i + 1).Count(e => e == errors[i]);
            script.AppendLine("tap UploadOKButton");
            // Checked straight after the tap with no wait between, so the form has to lock at once
            // and leave no gap for a second upload.
            foreach (var control in FormControls) script.AppendLine($"expect interactable {control} false");
            script.AppendLine($"wait-until popups {Quoted(failure)} {told} timeout 20");
            script.AppendLine("wait-until text UploadOKButton/Text \"Retry\" timeout 2");
            script.AppendLine("frames 2");
            // The same count is checked again two frames later, since the wait above ends as soon
            // as the number is reached and would not notice a repeated message.
            script.AppendLine($"expect popups {Quoted(failure)} {told}");
            // The bare text without dots shows that the progress animation has ended and left none
            // of its dots behind.
            script.AppendLine("expect text SaveStatus \"Upload and Generate Map\"");
            foreach (var control in FormControls) script.AppendLine($"expect interactable {control} true");
            // The typed name has to survive the failure, because the retry is sent without typing
            // it again; the final grid check relies on it.
            script.AppendLine("expect text MapNameInput \"Hall north\"");
            script.AppendLine("expect active UploadPopup true");
            script.AppendLine("expect active CreateView true");
            script.AppendLine("expect files persistent/SparseSpatialMap/*.meta 0");
            script.AppendLine("expect popups \"Map Generated\" 0");
            // An empty entry means that nothing changes before the retry, so no line is added. The
            // last entry takes effect before the successful tap below the loop.
            if (beforeRetry[i].Length > 0) script.AppendLine(beforeRetry[i]);
        }
        script.AppendLine("tap UploadOKButton");
        script.AppendLine("wait-until popup \"Map Generated\" timeout 20");
        script.AppendLine("wait-until active MainView true timeout 5");
        // Leaves time for a late or repeated message to show up before the final counts are taken.
        script.AppendLine("wait 6");
        script.AppendLine("expect popups \"Map Generated\" 1");
        // Distinct gives one check per text, with its total over the run: Refused, Refused becomes
        // a single line expecting 2.
        foreach (var error in errors.Distinct()) script.AppendLine($"expect popups {Quoted(HostFailure(error))} {errors.Count(e => e == error)}");
        script.AppendLine("expect files persistent/SparseSpatialMap/*.meta 1");
        script.AppendLine("expect children MapGrid 1");
        script.AppendLine("expect text MapGrid/#0 \"Hall north\"");
        script.AppendLine("expect logs error 0");

        var result = ScriptHarness.Run(script.ToString());

        AssertPassed(result);
        // The only file the run wrote is the record, once, in the frame the success was told.
        var popups = result.OfType("popup").ToList();
        // Matches on the common start of the message, so a failure popup with an unexpected error
        // text, which the exact counts in the script would miss, is caught here.
        Assert.Equal(errors.Length, popups.Count(l => l.Contains("Fail to generate Map", StringComparison.Ordinal)));
        var write = Assert.Single(result.OfType("file"));
        // The pattern allows no further slash after the folder, so the one write must be a .meta
        // file directly in the store folder.
        Assert.Matches("\"op\":\"write\",\"path\":\"persistent/SparseSpatialMap/[^\"/]+\\.meta\"", write);
        var generated = popups.Single(l => l.Contains("\"text\":\"Map Generated\"", StringComparison.Ordinal));
        // Equal frame numbers tie the record to the success message: a record written earlier,
        // while the upload could still fail, would break this.
        Assert.Equal(FrameOf(generated), FrameOf(write));
    }

    /// <summary>
    /// The checks fall at about 0.4, 1.4, 2.4, 3.4 and 4.4 seconds after the tap, all before the
    /// five-second answer. The 0.4 offset keeps them away from the moments when the dots change,
    /// and the fourth check sees one dot again because the cycle has started over.
    /// </summary>
    [Theory]
    [InlineData("cloud offline", Offline)]
    [InlineData("cloud fail 1", Refused)]
    public void A_slow_service_keeps_the_status_cycling_and_the_form_locked_until_its_late_failure(string breaking, string error)
    {
        // Five seconds of answer time: longer than the dots' three-second cycle.
        var script = new StringBuilder(OpenEditorAndScan).Append('\n');
        script.AppendLine("cloud latency 5");
        script.AppendLine(breaking);
        script.AppendLine("tap SaveButton");
        script.AppendLine("wait 0.5");
        script.AppendLine("tap UploadOKButton");
        script.AppendLine("wait 0.4");
        foreach (var dots in new[] { ".", "..", "...", ".", ".." })
        {
            script.AppendLine($"expect text SaveStatus \"Upload and Generate Map{dots}\"");
            foreach (var control in FormControls) script.AppendLine($"expect interactable {control} false");
            // A count of zero at each step shows that the failure is not announced before the
            // service has answered.
            script.AppendLine("expect popups " + Quoted(HostFailure(error)) + " 0");
            script.AppendLine("wait 1");
        }
        script.AppendLine($"wait-until popup {Quoted(HostFailure(error))} timeout 2");
        script.AppendLine("frames 2");
        script.AppendLine("expect text SaveStatus \"Upload and Generate Map\"");
        script.AppendLine("expect text UploadOKButton/Text \"Retry\"");
        foreach (var control in FormControls) script.AppendLine($"expect interactable {control} true");
        // The status stays still once the upload has ended.
        script.AppendLine("wait 2");
        script.AppendLine("expect text SaveStatus \"Upload and Generate Map\"");
        script.AppendLine("expect popups " + Quoted(HostFailure(error)) + " 1");
        script.AppendLine("expect files persistent/SparseSpatialMap/*.meta 0");

        var result = ScriptHarness.Run(script.ToString());

        AssertPassed(result);
        Assert.Empty(result.OfType("file"));
    }

    /// <summary>
    /// A saved map with two props whose map is no longer in the local cache (the recycle bin in
    /// cache-only mode emptied it), so opening it must download it from the service.
    /// </summary>
    private static (MapMeta Record, byte[] Bytes) SavedMapNotInCache(MapSessionFixture app)
    {
        // The props are added after hosting and saved separately, so the stored record holds a
        // layout that a failed load could lose.
        var record = app.HostMap("Hall");
        record.Props.Add(StoreFixture.Prop("Bench", 1));
        record.Props.Add(StoreFixture.Prop("Statue", 2));
        Assert.True(MapMetaManager.Save(record));
        // Cache-only mode makes ClearAll empty the map cache and leave the record in place. The
        // two assertions at the end confirm both halves, since the download tests mean nothing if
        // either is untrue.
        app.Views.MainViewRecycleBinClearMapCacheOnly = true;
        app.Click("RecycleBin");
        app.Click("ClearAll");
        app.Frames(2);
        Assert.False(app.Sdk.Cache.Contains(record.Map.ID));
        Assert.Single(app.RecordFiles());
        // The bytes are the baseline against which callers prove that the record was not
        // rewritten.
        return (record, File.ReadAllBytes(app.RecordFiles()[0]));
    }

    /// <summary>
    /// Matches only the start of the message, before the id and the outcome, so it finds successful
    /// and failed loads alike.
    /// </summary>
    private static bool IsLoadMessage(PopupEvent popup) => popup.Text.StartsWith("Load map {name = Hall", StringComparison.Ordinal);

    /// <summary>
    /// Selects just this record, which is why callers can expect exactly one map in the session.
    /// </summary>
    private static void Open(MapSessionFixture app, MapMeta record, bool edit)
    {
        app.Views.SelectMaps([record]);
        if (edit) app.Views.LoadEditView();
        else app.Views.LoadPreviewView();
    }

    [Theory]
    [InlineData(true, true, Offline)]
    [InlineData(true, false, Refused)]
    [InlineData(false, true, Offline)]
    [InlineData(false, false, Refused)]
    public void A_map_that_cannot_be_downloaded_says_so_for_five_seconds_rebuilds_nothing_changes_nothing_and_loads_once_the_service_is_back(
        bool edit, bool offline, string error)
    {
        using var app = new MapSessionFixture();
        // Setup comes before the change listener and the two counts, so the popups and writes it
        // causes are left out of what is checked later.
        var (record, bytes) = SavedMapNotInCache(app);
        var changes = new List<FileChange>();
        app.Runtime.Files.Changed += changes.Add;
        var popupsBefore = app.Popups.Count;
        var errorsBefore = app.Errors.Count;
        // Offline lasts until it is switched back, while FailNext(1) is used up by the first
        // request. Recovery therefore needs an action only in the offline case.
        if (offline) app.Sdk.Network.Offline = true;
        else app.Sdk.Network.FailNext(1);

        Open(app, record, edit);
        app.Until(() => app.Popups.Any(IsLoadMessage), 10);
        // Keeps the app running after the first message, so that a second message or a late
        // rebuild of props would be seen.
        app.Seconds(2);

        var told = app.Popups.Skip(popupsBefore).ToList();
        var load = Assert.Single(told, IsLoadMessage);
        Assert.Equal($"Load map {{name = Hall, id = {record.Map.ID}}} into SparseMapWorker\n => False <Downloading the map failed: {error}>", load.Text);
        Assert.Equal(5f, load.Seconds);
        Assert.DoesNotContain(told, p => p.Text.StartsWith("Notice:", StringComparison.Ordinal));
        var data = app.Session!.Maps.Single();
        Assert.Empty(data.Props);
        // The map's controller outlives the failed download; only its content is missing, so the
        // session can still be left in the normal way.
        Assert.True(data.Controller.IsAlive());
        Assert.DoesNotContain(app.Runtime.AllObjects(), o => o.Name is "Bench" or "Statue");
        if (edit)
        {
            // The layout in hand lacks the stored props: saving it now would lose them, so Save is not offered.
            Assert.False(app.Get<Button>("EditSave").Interactable);
            // Calls Save directly, past the disabled button, to show that the method itself also
            // leaves the record alone. The byte comparison below would reveal a layout written
            // without its two props.
            app.Get<EditViewController>("EditView").Save();
        }
        app.Frames(2);
        Assert.Equal(bytes, File.ReadAllBytes(app.RecordFiles().Single()));
        Assert.Empty(changes);
        Assert.Equal(errorsBefore, app.Errors.Count);

        // Back online: a new session downloads the map and rebuilds both props.
        app.Sdk.Network.Offline = false;
        app.Click(edit ? "EditBack" : "PreviewBack");
        app.Frames(2);
        // The failed session must be gone before the map is opened again, otherwise the checks
        // below could be reading the old one.
        Assert.Null(app.Session);
        // The baseline moves forward so that the failed load message is not counted with the new
        // one.
        popupsBefore = app.Popups.Count;
        Open(app, record, edit);
        var again = app.Session!.Maps.Single();
        app.Until(() => again.Props.Count == 2, 10);
        Assert.Equal(["Bench", "Statue"], again.Props.Select(p => p.Name));
        // Rebuilt props must hang under the new session's map controller, so that they move with
        // the map they were placed on.
        Assert.All(again.Props, p => Assert.Same(again.Controller!.Transform, p.Transform.Parent));
        var loaded = Assert.Single(app.Popups.Skip(popupsBefore), IsLoadMessage);
        Assert.EndsWith(" => True", loaded.Text);
        Assert.True(app.Sdk.Cache.Contains(record.Map.ID));
        if (edit) Assert.True(app.Get<Button>("EditSave").Interactable);
        // Loading has to be read-only for the record: even a successful rebuild must leave its
        // bytes as they were.
        Assert.Equal(bytes, File.ReadAllBytes(app.RecordFiles().Single()));
        // The download fills the SDK's own cache; the app itself writes nothing.
        Assert.All(changes, c => Assert.StartsWith(app.Runtime.App.Directories.Folder(MapCache.FolderName), c.Path));
    }

    private const string WebVideo = "https://hallsense.example/videos/spotlight.avi";

    /// <summary>
    /// Joins the cause to the address the way the log does; the script test looks for this text and
    /// the fixture test builds the full log line from it.
    /// </summary>
    private static string WebVideoFailure(string error) => $"fetching it failed: Fetching {WebVideo} failed: {error}";

    /// <summary>
    /// The failure is set before the scene opens, so the first fetch meets it. Turning the device
    /// away and back produces a new find, which is what asks for the video again. The error count
    /// is still 1 at the end, so the second attempt adds no error.
    /// </summary>
    [Theory]
    [InlineData("cloud offline", "cloud online", Offline)]
    [InlineData("cloud fail 1", "", Refused)]
    public void The_image_target_video_without_its_web_copy_logs_why_keeps_the_panel_hidden_writes_nothing_and_plays_at_the_next_find(
        string breaking, string mending, string error)
    {
        var script = $$"""
            {{breaking}}
            drag @540,800 @540,1500 0.5
            tap ImageTracking_Video
            tap ImageTracking_Video/Start
            wait-until scene ImageTracking_Video timeout 5
            device move -3 1.6 -1 0 0 2
            wait 4
            expect rendered VideoPanel false
            expect log error {{Quoted(WebVideoFailure(error))}}
            expect logs error 1
            expect no-file persistent/videos/*
            # The painting is lost and found again once the web answers: the find asks for the video again.
            {{mending}}
            device move -3 1.6 -1 -120 0 0.5
            wait 1
            device move -3 1.6 -1 0 0 0.5
            wait-until rendered VideoPanel true timeout 4
            expect logs error 1
            expect no-file persistent/videos/*
            """;
        var options = new EngineOptions { Now = ScriptHarness.DefaultNow, Platform = RuntimePlatform.Android };
        string[] persistent = [];
        // The trace shows the writes that were reported, and this listing shows what is really on
        // disk. It is taken in the callback, where the runtime and its path are at hand. A missing
        // folder counts as empty, because GetFiles would throw on it.
        var result = ScriptHarness.Run(script, options, inspect: rt =>
            persistent = Directory.Exists(rt.App.PersistentDataPath) ? Directory.GetFiles(rt.App.PersistentDataPath, "*", SearchOption.AllDirectories) : [], androidApiLevel: 29);

        AssertPassed(result);
        Assert.Empty(result.OfType("file"));
        Assert.Empty(persistent);
        var logged = Assert.Single(result.OfType("log"), l => l.Contains("\"level\":\"error\"", StringComparison.Ordinal));
        Assert.Contains($"cannot play '{WebVideo}'", logged);
    }

    /// <summary>
    /// Covers the same failure as the script test, but on a prop's player, where its url, prepared
    /// state and texture can be read directly.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_prop_without_its_web_copy_logs_why_stays_unplayed_writes_nothing_and_plays_at_the_next_wish(bool offline)
    {
        using var app = new VideoPlayerAgentFixture();
        app.Start(RuntimePlatform.Android, apiLevel: 29);
        var sdk = MuseumAR.ArSdk.HallSense.Of(app.Runtime);
        if (offline) sdk.Network.Offline = true;
        else sdk.Network.FailNext(1);
        var agent = app.Prop();
        var player = VideoPlayerAgentFixture.PlayerOf(agent);

        app.Host.RunSeconds(3);

        Assert.Equal(WebVideo, player.Url);
        // Together with the two checks below this shows a player left fully idle, not one that
        // holds a half-loaded video or a stale picture.
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Null(player.Texture);
        var error = Assert.Single(app.Errors);
        Assert.Equal($"VideoPlayer on 'VideoPanel' cannot play '{WebVideo}': {WebVideoFailure(offline ? Offline : Refused)}", error);
        Assert.Single(app.Popups); // the web-copy notice only; the failure is no popup of its own
        Assert.Empty(app.Writes);
        // Checks the folder itself, so even an empty one created ahead of a download would be
        // noticed.
        Assert.False(Directory.Exists(Path.Combine(app.DataDirectory, "persistent", "videos")));

        // The service answers again; the next wish to play (the dragger's selection) fetches it.
        sdk.Network.Offline = false;
        // Playable is set to false first so that the next line is a real change of value and
        // counts as a new wish to play.
        agent.Playable = false;
        agent.Playable = true;
        Assert.True(app.Host.RunUntil(() => player.IsPlaying, 600));
        // Still the one error from the first attempt: the successful fetch neither logs another
        // nor stores a copy.
        Assert.Single(app.Errors);
        Assert.Empty(app.Writes);
    }

    private const string NotRecorded = "The map is hosted, but its record could not be saved on this device, so it will not be listed.";
    private const string NotDeleted = "A map record could not be deleted from this device, so its map stays listed.";

    /// <summary>Which step of the store's replace fails, and how.</summary>
    public static TheoryData<FileOperation, Exception> RecordWriteFailures => new()
    {
        { FileOperation.Write, new IOException("No space left on device") },
        { FileOperation.Replace, new IOException("Read-only file system") },
        { FileOperation.Write, new UnauthorizedAccessException("Access to the path is denied") },
    };

    /// <summary>
    /// Builds a fault rule that fails one kind of operation inside the store folder and returns
    /// null, meaning no fault, for everything else. With Replace, the preceding write goes through
    /// and only the swap fails. Backslashes are turned into slashes so that the folder test also
    /// works on Windows paths.
    /// </summary>
    private static Func<FileOperation, string, Exception?> InStore(FileOperation at, Exception failure) =>
        (op, path) => op == at && path.Replace('\\', '/').Contains("/SparseSpatialMap/", StringComparison.Ordinal) ? failure : null;

    /// <summary>
    /// Leaves out changes beyond the app's persistent data folder, so file activity elsewhere
    /// during hosting does not count as the app writing a record.
    /// </summary>
    private static List<FileChange> AppChanges(MapSessionFixture app, List<FileChange> changes) =>
        changes.Where(c => c.Path.StartsWith(app.Runtime.App.PersistentDataPath, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Two outcomes meet here: the upload succeeds and the local record fails. The user must
    /// therefore hear "Map Generated" once and the storage notice once, but nothing that reads as a
    /// failed upload.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordWriteFailures))]
    public void A_hosted_map_whose_record_cannot_be_written_is_told_once_lists_nothing_writes_nothing_and_the_next_upload_is_recorded(FileOperation at, Exception failure)
    {
        using var app = new MapSessionFixture();
        app.OpenCreateAndScan();
        var changes = new List<FileChange>();
        app.Runtime.Files.Changed += changes.Add;
        // Set after scanning and before the upload, so the first store operation it can hit is the
        // writing of the new record.
        app.Runtime.Files.InjectFaults(InStore(at, failure));

        app.SaveAndUpload("Hall");
        app.Until(() => app.Session is null && app.Obj("MainView").ActiveSelf, 10);
        app.Seconds(6);

        Assert.Equal(1, app.PopupCount("Map Generated"));
        Assert.Equal(1, app.PopupCount(NotRecorded));
        Assert.Single(app.Popups, p => p.Text.StartsWith("Notice: map name can be changed on website,", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Popups, p => p.Text.StartsWith("Fail to", StringComparison.Ordinal));
        var error = Assert.Single(app.Errors);
        // The system's message is escaped because its punctuation would otherwise act as pattern
        // characters; the file name is left open because the map's id is not known to the test.
        Assert.Matches($"^Cannot create map record '[^']+\\.meta': {System.Text.RegularExpressions.Regex.Escape(failure.Message)}$", error);
        Assert.Empty(app.RecordFiles());
        Assert.Empty(Directory.GetFiles(app.StoreDirectory)); // no temporary copy left behind
        Assert.Empty(AppChanges(app, changes));
        Assert.False(app.Obj("CreateView").ActiveSelf);
        Assert.Equal(0, app.Grid.CellCount);

        // The storage is back: the next map is recorded and listed, and nothing more is told about the first.
        app.Runtime.Files.InjectFaults(null);
        app.HostMap("Hall two");
        Assert.Single(app.RecordFiles());
        // One cell, not two: the first map stays unlisted even after storage recovers, as no
        // record of it exists.
        Assert.Equal(1, app.Grid.CellCount);
        Assert.Equal(1, app.PopupCount(NotRecorded));
        Assert.Single(app.Errors);
    }

    /// <summary>
    /// Saves a moved prop while the store fails, then presses the same button again without
    /// touching the prop, so the second save can only succeed if the change was kept in the open
    /// session.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordWriteFailures))]
    public void An_edit_save_that_cannot_be_written_is_logged_and_keeps_the_old_file_and_a_later_save_goes_through(FileOperation at, Exception failure)
    {
        using var app = new MapSessionFixture();
        var record = app.HostMap("Hall");
        record.Props.Add(StoreFixture.Prop("Bench", 1));
        Assert.True(MapMetaManager.Save(record));
        var path = app.RecordFiles().Single();
        // Read before the fault is set; the failed save must leave exactly these bytes, not a
        // shortened or partly new file.
        var before = File.ReadAllBytes(path);
        Open(app, record, edit: true);
        var data = app.Session!.Maps.Single();
        // Loaded, its props back and localized: nothing more is on its way that would tell the user anything.
        app.Until(() => data.Props.Count == 1 && app.Get<Button>("EditSave").Interactable && app.PopupCount("Localized map {name = Hall}") == 1, 10);
        // 0.25 has an exact binary form, so the value read back from the stored record at the end
        // can be compared without a tolerance.
        data.Props[0].Transform.LocalPosition = new System.Numerics.Vector3(0.25f, 0, -2);
        var changes = new List<FileChange>();
        app.Runtime.Files.Changed += changes.Add;
        app.Runtime.Files.InjectFaults(InStore(at, failure));

        app.Click("EditSave");
        app.Frames(3);

        Assert.Equal(new PopupEvent($"The layout could not be saved on this device: {failure.Message}. Your changes are still on screen.", 5f), app.Popups[^1]);
        Assert.Equal($"Cannot save map record '{record.Map.ID}.meta': {failure.Message}", Assert.Single(app.Errors));
        Assert.Equal(before, File.ReadAllBytes(path));
        // Lists all files in the folder, not just records, so a leftover temporary copy would fail
        // the comparison.
        Assert.Equal([path], Directory.GetFiles(app.StoreDirectory));
        Assert.Empty(AppChanges(app, changes));
        Assert.True(app.Obj("EditView").ActiveInHierarchy);
        Assert.True(data.Props[0].IsAlive());

        app.Runtime.Files.InjectFaults(null);
        app.Click("EditSave");
        app.Frames(1);
        Assert.NotEqual(before, File.ReadAllBytes(path));
        // Reads the layout back through the store, which proves that the moved position was saved
        // and not merely that the bytes differ.
        Assert.Equal(0.25f, MapMetaManager.LoadAll().Single().Props.Single().Position[0]);
        Assert.Single(app.Errors);
    }

    /// <summary>
    /// The records go straight into the store without the main view knowing, so the view is hidden
    /// and loaded again to list them. A name such as "A" gives the id "id-A" and the file
    /// id-A.meta, which the fault rules below look for.
    /// </summary>
    private static void WriteRecords(MapSessionFixture app, params string[] names)
    {
        foreach (var name in names) Assert.True(MapMetaManager.Save(StoreFixture.Record("id-" + name, name)));
        app.Obj("MainView").SetActive(false);
        app.Views.LoadMainView();
        app.Frames(2);
    }

    /// <summary>
    /// Dead cells are skipped, so a deleted one is not found by its old name. Single throws when no
    /// cell or more than one matches, which keeps names unique within a test.
    /// </summary>
    private static MapCellController Cell(MapSessionFixture app, string name) =>
        app.Runtime.AllObjects().Select(o => o.GetComponent<MapCellController>()).Single(c => c is not null && c.IsAlive() && c.MapMeta!.Map.Name == name)!;

    /// <summary>
    /// UnauthorizedAccessException does not derive from IOException, so code that catches only the
    /// latter would pass the first case and fail the second.
    /// </summary>
    public static TheoryData<Exception> DeleteFailures => new()
    {
        new IOException("Device or resource busy"),
        new UnauthorizedAccessException("Access to the path is denied"),
    };

    [Theory]
    [MemberData(nameof(DeleteFailures))]
    public void A_cell_whose_record_cannot_be_deleted_stays_listed_with_its_file_and_the_failure_is_not_told_as_a_deletion(Exception failure)
    {
        using var app = new MapSessionFixture();
        WriteRecords(app, "A", "B");
        var a = Cell(app, "A");
        var file = Path.Combine(app.StoreDirectory, "id-A.meta");
        var before = File.ReadAllBytes(file);
        // Pressing the cell selects it, which the later check of the Edit button depends on.
        a.OnPointerDown();
        var changes = new List<FileChange>();
        app.Runtime.Files.Changed += changes.Add;
        // Only the deletion of A's file fails, so other file operations and B's record behave
        // normally.
        app.Runtime.Files.InjectFaults((op, path) => op == FileOperation.Delete && path.EndsWith("id-A.meta", StringComparison.Ordinal) ? failure : null);

        a.DeleteButton!.OnClick.Invoke();
        app.Frames(3);

        Assert.Equal($"Cannot delete map record 'id-A.meta': {failure.Message}", Assert.Single(app.Errors));
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(changes);
        Assert.True(a.IsAlive());
        Assert.Equal(2, app.Grid.CellCount);
        Assert.DoesNotContain(app.Popups, p => p.Text.StartsWith("DELETED:", StringComparison.Ordinal));
        // The sole popup is the failure notice, so the user gets one message and it does not speak
        // of a deletion.
        var told = Assert.Single(app.Popups);
        Assert.Equal(new PopupEvent(NotDeleted, 5f), told);
        // The selection is as it was: the map can still be opened.
        Assert.True(app.Get<Button>("Edit").Interactable);

        // Once the file can go, the same press deletes it.
        app.Runtime.Files.InjectFaults(null);
        // Calls the handler directly on the same cell, which also shows that the failed attempt
        // left it able to delete.
        a.OnDelete();
        app.Frames(1);
        Assert.False(a.IsAlive());
        Assert.False(File.Exists(file));
        Assert.Equal(1, app.Grid.CellCount);
        Assert.StartsWith("DELETED: {(Sample) Meta Data}", app.Popups[^1].Text);
    }

    /// <summary>
    /// Three records with the middle one stuck: the clearing must carry on past B to C, and the
    /// summary must count 2 deleted and 1 kept. Cache-only mode is not switched on here, so
    /// ClearAll goes for the records as well.
    /// </summary>
    [Fact]
    public void The_recycle_bin_keeps_the_cells_whose_records_cannot_be_deleted_and_does_not_claim_their_deletion()
    {
        using var app = new MapSessionFixture();
        WriteRecords(app, "A", "B", "C");
        app.Runtime.Files.InjectFaults((op, path) => op == FileOperation.Delete && path.EndsWith("id-B.meta", StringComparison.Ordinal) ? new IOException("Device or resource busy") : null);

        app.Click("RecycleBin");
        app.Click("ClearAll");
        app.Frames(2);

        Assert.Equal("Cannot delete map record 'id-B.meta': Device or resource busy", Assert.Single(app.Errors));
        // RecordFiles reads the disk and the grid count below reads the screen; both must agree
        // that only B is left.
        Assert.Equal([Path.Combine(app.StoreDirectory, "id-B.meta")], app.RecordFiles());
        Assert.Equal(1, app.Grid.CellCount);
        Assert.True(Cell(app, "B").IsAlive());
        // Two of the three records went, and the cache: the message says so, and names the one kept.
        Assert.Equal(
            ["DELETED: {(Sample) Meta Data of 2 maps, Map Cache}\nNOT DELETED: {Map on Server, (Sample) Meta Data of 1 map: B}\nUse web develop center to manage maps on server", NotDeleted],
            app.Popups.Select(p => p.Text));
    }

    /// <summary>
    /// Reads the frame number from one JSON trace line; a line without that property throws, so the
    /// test fails instead of comparing a default.
    /// </summary>
    private static long FrameOf(string traceLine) =>
        System.Text.Json.JsonDocument.Parse(traceLine).RootElement.GetProperty("frame").GetInt64();
}
