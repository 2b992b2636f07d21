using MuseumAR.App;
using MuseumAR.Automation;
using MuseumAR.Desktop.Tests.Program;
using MuseumAR.Engine;
using StbImageSharp;

namespace MuseumAR.Desktop.Tests.Window;

/// <summary>
/// The README's screenshots beside the tour's (docs/tour/, held by TourPictureTests) are what
/// docs/screenshots/take.sh makes today: the cheap ones (no scan of the hall) are taken again by
/// their scripts, headless as take.sh takes them, and compared with the committed pictures. A
/// change that moves what the app shows (text spacing, a colour, a control) fails here until the
/// pictures are taken again.
/// </summary>
public sealed class ReadmeScreenshotTests : WindowRunTests
{
    // A pixel differs when a channel is off by more than this; a picture differs when more than this share of its pixels do.
    private const int ChannelTolerance = 16;
    private const double MostDiffering = 0.002;

    public static TheoryData<string, string[]> Pictures => new()
    {
        { "demo.script", new[] { "demo.png" } },
        { "popups.script", new[] { "popup-launcher-warning.png" } },
        { "targets.script", new[] { "object-tracking.png", "image-tracking.png", "targets-on-the-fly.png", "poster-copies.png" } },
        { "camera-recording.script", new[] { "camera-recording.png" } },
        { "cloud-recognition.script", new[] { "cloud-recognition.png" } },
        { "colouring-3d.script", new[] { "colouring-3d.png" } },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_committed_screenshot_is_what_its_script_takes_today(string scriptName, string[] pictures)
    {
        var docs = Path.Combine(ProgramRun.Repository, "docs");
        var text = PlayedUpTo(File.ReadAllText(Path.Combine(docs, "screenshots", scriptName)), pictures)
            .Replace("screenshot docs/", "screenshot " + Data.Path + "/", StringComparison.Ordinal);
        var settings = Settings("Launcher");
        var runtime = MuseumApp.Create(settings.Engine with { Deterministic = true });
        var errors = new StringWriter();
        var status = ScriptRun.Execute(runtime, Script.Parse(text, MuseumApp.Scripting, runtime.Options.Step), null, errors);
        Assert.True(status == ScriptRun.Passed, $"{scriptName} exited {status}: {errors}");

        foreach (var name in pictures)
        {
            var committed = PngPixels.Decode(Path.Combine(docs, name), ColorComponents.RedGreenBlue);
            var today = PngPixels.Decode(Data[name], ColorComponents.RedGreenBlue);
            Assert.Equal((committed.Width, committed.Height), (today.Width, today.Height));
            var differing = 0;
            for (var i = 0; i < committed.Data.Length; i += 3)
                if (Math.Abs(committed.Data[i] - today.Data[i]) > ChannelTolerance
                    || Math.Abs(committed.Data[i + 1] - today.Data[i + 1]) > ChannelTolerance
                    || Math.Abs(committed.Data[i + 2] - today.Data[i + 2]) > ChannelTolerance)
                    differing++;
            var share = differing / (double)(committed.Width * committed.Height);
            Assert.True(share <= MostDiffering,
                $"docs/{name} differs from what {scriptName} takes today in {share:P2} of its pixels: take the README's screenshots again (docs/screenshots/take.sh)");
        }
    }

    // The script up to the line that takes the last of the pictures: what comes after takes others, at more cost.
    private static string PlayedUpTo(string script, string[] pictures)
    {
        var lines = script.Split('\n');
        var last = Array.FindLastIndex(lines, l => pictures.Any(p => l.Trim() == "screenshot docs/" + p));
        Assert.True(last >= 0, $"the script takes none of {string.Join(", ", pictures)}");
        return string.Join('\n', lines[..(last + 1)]) + "\n";
    }
}
