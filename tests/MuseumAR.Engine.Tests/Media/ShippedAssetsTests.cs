/*
 * Compares the committed videos and shutter sound byte for byte with what SampleVideos makes now,
 * and limits the size of the videos. Both comparisons go through Check, which can also rewrite the
 * files first when an environment variable asks for it.
 */
namespace MuseumAR.Engine.Tests.Media;

/// <summary>
/// The committed videos and sound are exactly what the generator makes. To remake them after a
/// change to the generator: MUSEUMAR_WRITE_ASSETS=1 dotnet test --filter ShippedAssetsTests
/// </summary>
public class ShippedAssetsTests
{
    private static bool Rewrite => Environment.GetEnvironmentVariable("MUSEUMAR_WRITE_ASSETS") == "1";

    public static TheoryData<string> Videos => new(SampleVideos.Shipped.Select(v => v.File));

    [Theory]
    [MemberData(nameof(Videos))]
    public void Shipped_video_is_the_generators_output(string file) => Check(ShippedAssets.Video(file), SampleVideos.Make(file));

    [Fact]
    public void Shipped_shutter_sound_is_the_generators_output() => Check(ShippedAssets.Sound("shutter.wav"), SampleVideos.ShutterWav());

    [Theory]
    [MemberData(nameof(Videos))]
    public void Shipped_video_stays_small(string file)
    {
        var size = new FileInfo(ShippedAssets.Video(file)).Length;
        Assert.True(size < 300_000, $"{file} is {size} bytes; shipped videos stay under 300 KB");
    }

    private static void Check(string path, byte[] expected)
    {
        // Rewriting does not skip the checks below: the file just written is read back and
        // compared, so a run that remakes the assets also verifies them.
        if (Rewrite)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, expected);
        }
        Assert.True(File.Exists(path), $"{path} is missing; make it with MUSEUMAR_WRITE_ASSETS=1");
        // Byte equality means that any change in drawing, JPEG encoding or AVI layout calls for
        // remade files.
        Assert.True(expected.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{path} differs from what the generator makes; remake it with MUSEUMAR_WRITE_ASSETS=1");
    }
}
