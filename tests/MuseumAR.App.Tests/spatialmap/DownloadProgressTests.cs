/*
 * Uploads a made-up point cloud to a loopback map service, then runs a script that opens the map
 * for editing in the app, which downloads it from there. The popups are checked in two ways: the
 * trace tells which were reported and in what order, and the inspect callback copies those visible
 * in the runtime. The large map must report progress before its outcome, the small one none.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text.RegularExpressions;
using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Tests.Maps;
using MuseumAR.MapFormat;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>A map above 1 MB downloading from the shared service shows its progress in the map's load message.</summary>
public sealed class DownloadProgressTests
{
    [Theory]
    [InlineData(150_000, true)]  // 1.7 MB
    [InlineData(20_000, false)]  // 0.2 MB: too small to count
    public async Task The_load_message_counts_the_download_up_then_gives_way_to_the_outcome(int points, bool counted)
    {
        using var service = new LoopbackMapService();
        using var http = new HttpClient { BaseAddress = service.Address };
        // The fixed seed gives the same cloud on each run, so the file size, and the 1.7 MB
        // expected below, stays the same.
        var r = new Random(3);
        // Spreads the points over a box 14 wide, 4 high and 9 deep, centred on the origin in x and
        // z with its floor at y = 0.
        var cloud = Enumerable.Range(0, points).Select(_ => new Vector3(r.NextSingle() * 14 - 7, r.NextSingle() * 4, r.NextSingle() * 9 - 4.5f)).ToArray();
        var file = MapFile.Encode("", "Big hall", new Vector3(0, 1.5f, 3), Quaternion.Identity, cloud);
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent("Big hall"), "name");
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "points", "map.bin");
        // The map must be stored before the script starts, because the script waits for one entry
        // in MapGrid and taps it.
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsync("v1/maps", form)).StatusCode);

        List<string> shownAtEnd = [];
        var result = ScriptHarness.Run("""
            tap SparseSpatialMap
            tap SparseSpatialMap/Start
            wait-until scene SparseSpatialMap timeout 5
            wait-until children MapGrid 1 timeout 5
            tap MapGrid/#0
            tap Edit
            wait-until popup ~ "^Load map \\{name = Big hall, id = [0-9a-f-]{36}\\} into .*\n => True$" timeout 20
            frames 2
            """, mapService: service.Address, inspect: runtime => shownAtEnd = HallSense.Of(runtime).Popup.Visible.Select(m => m.Text).ToList());
        Assert.True(result.ExitCode == 0, $"exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");

        var popups = result.OfType("popup").ToList();
        // FindIndex gives -1 when nothing matches, which is what the small map expects.
        var progress = popups.FindIndex(l => l.Contains(" downloading ", StringComparison.Ordinal));
        var outcome = popups.FindIndex(l => l.Contains(" => True", StringComparison.Ordinal));
        if (!counted)
        {
            Assert.Equal(-1, progress);
            return;
        }
        // Requires progress to have been found and to come before the outcome: with the outcome at
        // index 1, only 0 passes.
        Assert.InRange(progress, 0, outcome - 1);
        // The trace line is JSON, where a line break is written as a backslash and an n, so the
        // pattern looks for those two characters. One or two digits before the percent sign leave
        // out 100%.
        Assert.Matches(new Regex(@"Load map \{name = Big hall, id = [0-9a-f-]{36}\} into [^\\]+\\n downloading \d{1,2}% of 1\.7 MB"), popups[progress]);
        // One line in the trace and the log for the whole count, and none left on screen.
        Assert.Single(popups, l => l.Contains(" downloading ", StringComparison.Ordinal));
        Assert.DoesNotContain(shownAtEnd, t => t.Contains(" downloading ", StringComparison.Ordinal));
    }
}
