using MuseumAR.MapService.Api;
using MuseumAR.MapService.Recognition;
using StbImageWriteSharp;

namespace MuseumAR.MapService.Tests.Targets;

/// <summary>Pictures are read whole or refused, whatever bytes a client sends: never decoded past their limits, never a wait for bytes that do not come.</summary>
public sealed class PicturesTests
{
    /// <summary>A grey picture as a JPEG, as a camera's or a photographer's file comes.</summary>
    public static byte[] Jpeg(byte[] grey, int width, int height, int quality = 90)
    {
        using var file = new MemoryStream();
        new ImageWriter().WriteJpg(grey, width, height, ColorComponents.Grey, file, quality);
        return file.ToArray();
    }

    [Fact]
    public void A_JPEG_and_a_PNG_of_one_picture_read_as_that_picture()
    {
        var grey = TargetBodies.Grey(40);
        var fromPng = Pictures.Grey(TargetBodies.Png(40), 64, 4096, "The picture");
        Assert.Equal(grey, fromPng.Pixels.ToArray());
        var fromJpeg = Pictures.Grey(Jpeg(grey, TargetBodies.PictureWidth, TargetBodies.PictureHeight), 64, 4096, "The picture");
        Assert.Equal((TargetBodies.PictureWidth, TargetBodies.PictureHeight), (fromJpeg.Width, fromJpeg.Height));
        var off = 0L;
        for (var i = 0; i < grey.Length; i++) off += Math.Abs(grey[i] - fromJpeg.Pixels[i]);
        Assert.True(off / (double)grey.Length < 6, $"the JPEG reads back {off / (double)grey.Length:0.0} grey levels off on average");
    }

    public static TheoryData<string> Formats() => ["png", "jpeg"];

    [Theory, MemberData(nameof(Formats))]
    public async Task A_file_cut_short_anywhere_is_refused_or_read_and_never_waited_on(string format)
    {
        var grey = TestPictures.Painting(96, 80, 41);
        var file = format == "png" ? TestPictures.Png(grey, 96, 80) : Jpeg(grey, 96, 80);
        // Off the test's thread, so a read that never ends fails the test rather than hanging the run.
        var reading = Task.Run(() =>
        {
            var refused = 0;
            for (var n = 0; n < file.Length; n++)
            {
                try { Pictures.Grey(file[..n], 64, 4096, "The frame"); }
                catch (Refusal r) when (r.Status == 422) { refused++; }
            }
            return refused;
        });
        var ended = await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(ended == reading, $"reading a {format} cut short did not end within a minute");
        Assert.True(await reading >= file.Length - 40, $"only {await reading} of {file.Length} cut-short files were refused");
    }
}
