using System.Text.Json;

namespace MuseumAR.App.Tests.Automation;

/// <summary>
/// The walk through the whole app (examples/tour.script), run once with the options of its header
/// line; each test reads one side of what the trace and the data directory show of it.
/// </summary>
public class TourScriptTests(TourScriptTests.TourRun tour) : IClassFixture<TourScriptTests.TourRun>
{
    private const string Records = "persistent/SparseSpatialMap/";
    private const string Gallery = "sdcard/Pictures/Screenshots/";

    /// <summary>The one run of the tour, in a data directory kept until the tests are done.</summary>
    public sealed class TourRun : IDisposable
    {
        public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "museumar-tests", "tour-" + Guid.NewGuid().ToString("N"));
        public ScriptResult Result { get; }
        public JsonElement[] Events { get; }

        public TourRun()
        {
            var path = Path.Combine(ExampleScriptTests.ExamplesDirectory, "tour.script");
            var text = File.ReadAllText(path);
            var options = ExampleScriptTests.OptionsOf(path, text);
            Assert.True(options is not null, "tour.script has no '# options:' line");
            Directory.CreateDirectory(DataDirectory);
            Result = ScriptHarness.Run(text, options, DataDirectory);
            Events = Result.Trace.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        }

        public void Dispose()
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string TypeOf(JsonElement e) => e.GetProperty("type").GetString()!;

    private IEnumerable<JsonElement> OfType(string type) => tour.Events.Where(e => TypeOf(e) == type);

    private static string Str(JsonElement e, string member) => e.GetProperty(member).GetString()!;

    private string Failure => $"exit {tour.Result.ExitCode}\n{tour.Result.Errors}\n" +
                              string.Join("\n", tour.Result.Trace.Where(l => !l.Contains("\"type\":\"log\"")).TakeLast(60));

    [Fact]
    public void Runs_to_the_quit_with_every_check_holding()
    {
        Assert.True(tour.Result.ExitCode == 0, Failure);
        Assert.Equal("", tour.Result.Errors);
        var expects = OfType("expect").ToArray();
        Assert.True(expects.Length > 100, $"only {expects.Length} checks ran");
        Assert.All(expects, e => Assert.True(e.GetProperty("ok").GetBoolean(), e.ToString()));
        Assert.Empty(OfType("error"));
    }

    [Fact]
    public void Visits_the_editor_then_every_demo_then_capture_and_the_two_map_scenes_returning_to_the_launcher_each_time()
    {
        string[] visits =
        [
            "SparseSpatialMap", "MotionTracking", "MotionTracking_ImageTarget", "SurfaceTracking",
            "SurfaceTracking_ImageTarget", "MapBuilding_Sparse", "MapBuilding_Sparse_Dense",
            "SpatialMap_Dense_BallGame", "ImageTracking_Video", "Capture", "SpatialMap_Sparse_Localizing", "SpatialMap_Sparse_ImageTarget",
        ];
        var expected = new List<string> { "Launcher" };
        foreach (var scene in visits) expected.AddRange([scene, "Launcher"]);
        Assert.Equal(expected, OfType("scene").Select(e => Str(e, "name")));
    }

    [Fact]
    public void Each_hosted_map_gets_one_Map_Generated_after_one_failed_upload_and_its_record_is_written_then()
    {
        var popups = OfType("popup").Select(e => Str(e, "text")).ToList();
        Assert.Equal(2, popups.Count(p => p == "Map Generated"));
        Assert.Single(popups, p => p.StartsWith("Fail to generate Map", StringComparison.Ordinal));
        Assert.True(popups.FindIndex(p => p.StartsWith("Fail to generate Map", StringComparison.Ordinal)) < popups.IndexOf("Map Generated"),
            "the failure comes before the first success");

        // A record is first written in the frame its map is generated, a distinct one for each map.
        var generatedFrames = OfType("popup").Where(e => Str(e, "text") == "Map Generated").Select(e => e.GetProperty("frame").GetInt32()).ToArray();
        var firstWrites = RecordOps("write").GroupBy(w => w.Path).Select(g => g.First()).ToArray();
        Assert.Equal(2, firstWrites.Length);
        Assert.Equal(generatedFrames, firstWrites.Select(w => w.Frame));
    }

    [Fact]
    public void The_first_record_is_rewritten_by_the_prop_save_and_both_are_deleted_the_second_map_first()
    {
        var writes = RecordOps("write").ToArray();
        Assert.All(writes, w => Assert.EndsWith(".meta", w.Path));
        var first = writes[0].Path;
        var second = writes.First(w => w.Path != first).Path;
        // Hosted, saved with its props, then the second map hosted: three writes, nothing else.
        Assert.Equal([first, first, second], writes.Select(w => w.Path));
        // The single delete takes the second map; the recycle bin the first.
        Assert.Equal([second, first], RecordOps("delete").Select(d => d.Path));
        Assert.Empty(Directory.GetFiles(Path.Combine(tour.DataDirectory, Records)));
    }

    [Fact]
    public void The_gallery_picture_is_a_png_under_the_screenshots_folder_scanned_with_the_shutter_sound()
    {
        var written = OfType("file").Where(e => Str(e, "op") == "write" && Str(e, "path").StartsWith(Gallery, StringComparison.Ordinal)).ToArray();
        var png = Assert.Single(written);
        var path = Str(png, "path");
        Assert.EndsWith(".png", path);
        var bytes = File.ReadAllBytes(Path.Combine(tour.DataDirectory, path));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes.Take(8));

        var scan = Assert.Single(OfType("media-scan"));
        var scanned = Assert.Single(scan.GetProperty("paths").EnumerateArray()).GetString()!;
        Assert.EndsWith(Path.GetFileName(path), scanned);
        Assert.Contains(OfType("sound"), s => Str(s, "clip") == "shutter");
    }

    [Fact]
    public void Sharing_starts_one_send_intent_and_two_shares_and_the_torch_goes_on_then_off()
    {
        var intent = Assert.Single(OfType("intent"));
        Assert.Equal("android.intent.action.SEND", Str(intent, "action"));
        Assert.Equal("image/png", Str(intent, "mime"));
        Assert.Equal("Share Picture", Str(intent, "chooserTitle"));
        Assert.Equal("file://{data}/persistent/OrwickScreenshot.png", Str(intent.GetProperty("extras"), "android.intent.extra.STREAM"));
        Assert.Equal(["cache/Pandrel_share.png", "cache/MuseumAR_photo.png"], OfType("share").Select(s => Str(s, "file")));
        Assert.Equal(["on", "off"], OfType("torch").Select(t => Str(t, "request")));
    }

    [Fact]
    public void No_line_repeats_a_member_name()
    {
        // A JSON reader keeps one of two members of the same name: a line must never make it choose.
        Assert.All(tour.Events, e =>
        {
            var names = e.EnumerateObject().Select(p => p.Name).ToList();
            Assert.True(names.Count == names.Distinct().Count(), e.ToString());
        });
        Assert.Contains(OfType("intent"), e => e.TryGetProperty("mime", out _));
    }

    [Fact]
    public void The_run_ends_with_the_quit_from_the_launcher()
    {
        Assert.Equal("quit", TypeOf(tour.Events[^1]));
        Assert.Single(OfType("quit"));
        // The quit was asked on the launcher, and the script's lines after it never ran.
        Assert.Equal("Launcher", Str(OfType("scene").Last(), "name"));
        var lastLine = OfType("expect").Max(e => e.GetProperty("line").GetInt32());
        var scriptLines = File.ReadAllLines(Path.Combine(ExampleScriptTests.ExamplesDirectory, "tour.script"));
        Assert.StartsWith("expect scene Nowhere", scriptLines[^1]);
        Assert.True(lastLine < scriptLines.Length, $"a check ran after the quit (line {lastLine})");
    }

    private IEnumerable<(int Frame, string Path)> RecordOps(string op) =>
        OfType("file").Where(e => Str(e, "op") == op && Str(e, "path").StartsWith(Records, StringComparison.Ordinal))
            .Select(e => (e.GetProperty("frame").GetInt32(), Str(e, "path")));
}
