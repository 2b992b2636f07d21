/*
 * Checks MjpegAviReader by opening AVI files from bytes and comparing what it reports and decodes
 * with values known beforehand. The files are either the shipped videos, whose properties come
 * from SampleVideos, or small ones that MjpegAviWriter builds in memory, some of them deliberately
 * broken. Opening deals with the container and decoding with a single picture, so the tests on bad
 * input also fix at which of the two calls the error must appear. Picture and AssertColour supply
 * solid-colour frames and a tolerant comparison, and VideoPlayerTests uses them too.
 */
using MuseumAR.Engine.Media;

namespace MuseumAR.Engine.Tests.Media;

public class MjpegAviReaderTests
{
    public static TheoryData<string, int, int, int, int> Shipped()
    {
        var data = new TheoryData<string, int, int, int, int>();
        foreach (var v in SampleVideos.Shipped) data.Add(v.File, v.Width, v.Height, v.Fps, v.Frames);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Reads_size_rate_and_frame_count_of_the_shipped_videos(string file, int width, int height, int fps, int frames)
    {
        using var reader = MjpegAviReader.Open(File.ReadAllBytes(ShippedAssets.Video(file)));
        Assert.Equal((width, height, (double)fps, frames), (reader.Width, reader.Height, reader.FrameRate, reader.FrameCount));
    }

    /// <summary>
    /// The marker's colour repeats after three frames, so these rows touch red (0), green (1 and
    /// 58) and blue (2 and 29), and a reader that returns a neighbouring frame fails.
    /// </summary>
    [Theory]
    [InlineData("spotlight.avi", 0)]
    [InlineData("spotlight.avi", 1)]
    [InlineData("spotlight.avi", 29)]
    [InlineData("turntable.avi", 2)]
    [InlineData("turntable.avi", 58)]
    public void Decodes_the_marker_colour_of_each_frame(string file, int frame)
    {
        using var reader = MjpegAviReader.Open(File.ReadAllBytes(ShippedAssets.Video(file)));
        var rgb = new byte[reader.Width * reader.Height * 3];
        reader.DecodeFrame(frame, rgb);
        // The marker's centre, counted from the top in the generator; the buffer's row 0 is the bottom.
        var x = SampleVideos.MarkerLeft + SampleVideos.MarkerSize / 2;
        // In the 360-row video this is row 319: the marker's centre lies 40 rows below the top,
        // and 360 - 1 - 40 = 319.
        var y = reader.Height - 1 - (SampleVideos.MarkerTop + SampleVideos.MarkerSize / 2);
        AssertColour(SampleVideos.MarkerColour(frame), rgb, (y * reader.Width + x) * 3, $"marker of frame {frame}");
    }

    [Fact]
    public void Decodes_rows_bottom_first()
    {
        using var reader = MjpegAviReader.Open(File.ReadAllBytes(ShippedAssets.Video("spotlight.avi")));
        var rgb = new byte[reader.Width * reader.Height * 3];
        reader.DecodeFrame(0, rgb);
        // Row 10 from the bottom is row 349 from the top, inside the floor that starts at row 300;
        // a top-first buffer would hold wall here.
        AssertColour((92, 64, 44), rgb, (10 * reader.Width + 320) * 3, "floor near the bottom row");
        AssertColour((46, 58, 64), rgb, ((reader.Height - 10) * reader.Width + 320) * 3, "wall near the top row");
    }

    [Fact]
    public void A_dropped_frame_repeats_the_picture_before_it()
    {
        var one = Picture(32, 16, (200, 30, 30));
        // The empty array becomes a chunk of length zero that still counts as a frame. Frame 1 is
        // decoded without asking for frame 0 first, so the reader has to find the earlier picture
        // itself.
        var file = MjpegAviWriter.Write(new[] { one, Array.Empty<byte>(), Picture(32, 16, (30, 30, 200)) }, 32, 16, 5);
        using var reader = MjpegAviReader.Open(file);
        Assert.Equal(3, reader.FrameCount);
        var rgb = new byte[32 * 16 * 3];
        reader.DecodeFrame(1, rgb);
        AssertColour((200, 30, 30), rgb, (8 * 32 + 16) * 3, "dropped frame 1");
    }

    [Fact]
    public void A_file_cut_short_keeps_the_frames_that_are_whole()
    {
        var frames = Enumerable.Range(0, 4).Select(_ => Picture(32, 16, (90, 90, 90))).ToArray();
        var file = MjpegAviWriter.Write(frames, 32, 16, 5);
        // The index takes 72 bytes: an 8-byte chunk header and four entries of 16. The main header
        // still announces four frames, so a count of three can only come from the chunks that are
        // there in full.
        var cut = file.AsSpan(0, file.Length - 16 * 4 - 8 - frames[3].Length / 2).ToArray(); // no index, half of the last frame
        using var reader = MjpegAviReader.Open(cut);
        Assert.Equal(3, reader.FrameCount);
    }

    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "not an AVI file", "this is not a video at all"u8.ToArray() },
        { "not Motion-JPEG", MjpegAviWriter.Write(new[] { Picture(16, 16, (1, 2, 3)) }, 16, 16, 5, codec: "H264") },
        { "no video frames", MjpegAviWriter.Write(Array.Empty<byte[]>(), 16, 16, 5) },
        { "not an AVI file", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Refuses_what_it_cannot_read_with_the_reason(string reason, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => MjpegAviReader.Open(file));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_frame_that_is_no_JPEG_fails_to_decode_with_a_clear_error()
    {
        var file = MjpegAviWriter.Write(new[] { Picture(16, 16, (1, 2, 3)), new byte[300] }, 16, 16, 5);
        using var reader = MjpegAviReader.Open(file);
        var rgb = new byte[16 * 16 * 3];
        reader.DecodeFrame(0, rgb);
        // Opening accepts the 300 zero bytes as a frame; only decoding that frame fails, and the
        // good frame before it stays readable.
        var e = Assert.Throws<InvalidDataException>(() => reader.DecodeFrame(1, rgb));
        Assert.Contains("not a readable JPEG", e.Message);
    }

    [Fact]
    public void A_frame_of_another_size_than_the_header_says_is_refused()
    {
        // The header says 16x16 while the JPEG is 32x16, so the picture needs twice the bytes of
        // the caller's buffer.
        var file = MjpegAviWriter.Write(new[] { Picture(32, 16, (1, 2, 3)) }, 16, 16, 5);
        using var reader = MjpegAviReader.Open(file);
        var e = Assert.Throws<InvalidDataException>(() => reader.DecodeFrame(0, new byte[16 * 16 * 3]));
        Assert.Contains("32x16", e.Message);
    }

    internal static byte[] Picture(int width, int height, (byte R, byte G, byte B) colour)
    {
        var canvas = new FrameCanvas(width, height);
        canvas.Fill(colour);
        return MjpegAviWriter.EncodeJpeg(canvas.Pixels, width, height, 90);
    }

    /// <summary>
    /// The index is that of the red byte, with green and blue after it. Marker colours of
    /// neighbouring frames differ by at least 170 in some channel, so the tolerance cannot mix them
    /// up.
    /// </summary>
    internal static void AssertColour((byte R, byte G, byte B) expected, byte[] rgb, int at, string where)
    {
        const int tolerance = 12; // JPEG is lossy, but flat blocks come back within a few levels
        var actual = (rgb[at], rgb[at + 1], rgb[at + 2]);
        Assert.True(Math.Abs(actual.Item1 - expected.R) <= tolerance && Math.Abs(actual.Item2 - expected.G) <= tolerance && Math.Abs(actual.Item3 - expected.B) <= tolerance,
            $"{where}: expected about {expected}, decoded {actual}");
    }
}
