using StbImageSharp;

namespace MuseumAR.App.Tests.Automation;

/// <summary>
/// The pictures the tour takes of every scene it visits (its `screenshot tour/…` lines), played
/// headless twice: the same bytes both times, and the committed goldens (docs/tour/) within a small
/// tolerance. When a picture differs, the new one and a picture of the differences are written to
/// TestResults/tour/ at the repository's root; `docs/screenshots/take.sh` makes the goldens again.
/// </summary>
public sealed class TourPictureTests
{
    // A pixel differs when a channel is off by more than this; a picture may have this share of such pixels.
    private const int ChannelTolerance = 16;
    private const double ShareTolerance = 0.002;

    private static string Repository => Path.GetDirectoryName(ExampleScriptTests.ExamplesDirectory)!;

    [Fact]
    public void The_tour_takes_the_same_pictures_every_run_and_they_are_the_goldens()
    {
        var path = Path.Combine(ExampleScriptTests.ExamplesDirectory, "tour.script");
        var text = File.ReadAllText(path);
        var options = ExampleScriptTests.OptionsOf(path, text);
        using var first = new TempDataDirectory("museumar-tests");
        using var second = new TempDataDirectory("museumar-tests");
        foreach (var folder in new[] { first.Path, second.Path })
        {
            var result = ScriptHarness.Run(text, options, workingDirectory: folder);
            Assert.True(result.ExitCode == 0, $"the tour exited {result.ExitCode}\n{result.Errors}");
        }

        var goldens = Path.Combine(Repository, "docs", "tour");
        var taken = Directory.GetFiles(Path.Combine(first.Path, "tour"), "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var committed = Directory.Exists(goldens) ? Directory.GetFiles(goldens, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray() : [];
        Assert.True(taken.Length >= 15, $"the tour took {taken.Length} pictures");
        Assert.Equal(committed, taken);

        var failures = new List<string>();
        foreach (var name in taken)
        {
            var picture = File.ReadAllBytes(Path.Combine(first.Path, "tour", name!));
            Assert.True(picture.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second.Path, "tour", name!))), $"{name}: the second run's picture differs from the first's");
            var (share, largest, difference) = Compare(File.ReadAllBytes(Path.Combine(goldens, name!)), picture);
            if (share <= ShareTolerance) continue;
            var output = Path.Combine(Repository, "TestResults", "tour");
            Directory.CreateDirectory(output);
            File.WriteAllBytes(Path.Combine(output, name!), picture);
            File.WriteAllBytes(Path.Combine(output, Path.ChangeExtension(name!, ".difference.png")), difference);
            failures.Add($"{name}: {share:P2} of its pixels differ from docs/tour/{name} by more than {ChannelTolerance} levels (at most {largest}); " +
                $"the new picture and its differences are in TestResults/tour/");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\nIf the change is meant, run docs/screenshots/take.sh and commit docs/tour/.");
    }

    /// <summary>The share of pixels that differ by more than the tolerance, the largest difference, and a picture of where: the golden dimmed, differing pixels red, smaller differences yellow.</summary>
    private static (double Share, int Largest, byte[] Picture) Compare(byte[] golden, byte[] picture)
    {
        var a = ImageResult.FromMemory(golden, ColorComponents.RedGreenBlue);
        var b = ImageResult.FromMemory(picture, ColorComponents.RedGreenBlue);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var over = 0;
        var largest = 0;
        var marks = new MuseumAR.Engine.Rendering.Texture2D(a.Width, a.Height, MuseumAR.Engine.Rendering.TextureFormat.Rgb24);
        for (var i = 0; i < a.Width * a.Height; i++)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a.Data[3 * i + c] - b.Data[3 * i + c]));
            largest = Math.Max(largest, d);
            if (d > ChannelTolerance) over++;
            var grey = (byte)((a.Data[3 * i] + a.Data[3 * i + 1] + a.Data[3 * i + 2]) / 10);
            var (x, y) = (i % a.Width, a.Height - 1 - i / a.Width);
            var o = (y * a.Width + x) * 3;
            (marks.Data[o], marks.Data[o + 1], marks.Data[o + 2]) = d > ChannelTolerance ? ((byte)255, (byte)0, (byte)0) : d > 0 ? ((byte)200, (byte)200, (byte)0) : (grey, grey, grey);
        }
        return ((double)over / (a.Width * a.Height), largest, marks.EncodeToPng());
    }
}
