using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Tests.Media;

/// <summary>Where each aspect mode puts a frame in a target, and the pixels it draws there.</summary>
public sealed class VideoAspectTests
{
    // A 16:9 video in a 3:2 target (the painting P1's proportions): narrower than the video.
    [Theory]
    [InlineData(VideoAspectMode.NoScaling, -80, -20, 640, 360)]
    [InlineData(VideoAspectMode.FitVertically, -44.444, 0, 568.889, 320)]
    [InlineData(VideoAspectMode.FitHorizontally, 0, 25, 480, 270)]
    [InlineData(VideoAspectMode.FitInside, 0, 25, 480, 270)]
    [InlineData(VideoAspectMode.FitOutside, -44.444, 0, 568.889, 320)]
    [InlineData(VideoAspectMode.Stretch, 0, 0, 480, 320)]
    public void A_wide_video_in_a_less_wide_target(VideoAspectMode mode, double x, double y, double w, double h) =>
        AssertRect(VideoAspect.Place(mode, 640, 360, 480, 320), x, y, w, h);

    // The same video in a tall target: fitting inside now follows the width, fitting outside the height.
    [Theory]
    [InlineData(VideoAspectMode.NoScaling, -220, 20, 640, 360)]
    [InlineData(VideoAspectMode.FitVertically, -255.556, 0, 711.111, 400)]
    [InlineData(VideoAspectMode.FitHorizontally, 0, 143.75, 200, 112.5)]
    [InlineData(VideoAspectMode.FitInside, 0, 143.75, 200, 112.5)]
    [InlineData(VideoAspectMode.FitOutside, -255.556, 0, 711.111, 400)]
    [InlineData(VideoAspectMode.Stretch, 0, 0, 200, 400)]
    public void A_wide_video_in_a_tall_target(VideoAspectMode mode, double x, double y, double w, double h) =>
        AssertRect(VideoAspect.Place(mode, 640, 360, 200, 400), x, y, w, h);

    // A 4:3 video in a wide 2:1 target: the other way round, and no scaling centres a frame smaller than the target.
    [Theory]
    [InlineData(VideoAspectMode.NoScaling, 340, 80, 320, 240)]
    [InlineData(VideoAspectMode.FitVertically, 233.333, 0, 533.333, 400)]
    [InlineData(VideoAspectMode.FitHorizontally, 0, -175, 1000, 750)]
    [InlineData(VideoAspectMode.FitInside, 233.333, 0, 533.333, 400)]
    [InlineData(VideoAspectMode.FitOutside, 0, -175, 1000, 750)]
    [InlineData(VideoAspectMode.Stretch, 0, 0, 1000, 400)]
    public void A_narrow_video_in_a_wide_target(VideoAspectMode mode, double x, double y, double w, double h) =>
        AssertRect(VideoAspect.Place(mode, 320, 240, 1000, 400), x, y, w, h);

    [Fact]
    public void A_video_of_the_targets_proportions_fills_it_in_every_mode_that_scales()
    {
        foreach (var mode in VideoAspect.Modes.Where(m => m != VideoAspectMode.NoScaling))
            AssertRect(VideoAspect.Place(mode, 640, 360, 1280, 720), 0, 0, 1280, 720, mode.ToString());
    }

    [Theory]
    [InlineData(0, 360, 480, 320)]
    [InlineData(640, 360, 0, 320)]
    [InlineData(640, -1, 480, 320)]
    public void A_size_of_nothing_is_refused(int sw, int sh, int tw, int th) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => VideoAspect.Place(VideoAspectMode.FitInside, sw, sh, tw, th));

    [Fact]
    public void The_switcher_steps_through_all_six_modes_and_comes_back()
    {
        var seen = new List<VideoAspectMode>();
        var mode = VideoAspectMode.Stretch;
        for (var i = 0; i < 6; i++) seen.Add(mode = VideoAspect.Next(mode));
        Assert.Equal(new[] { VideoAspectMode.NoScaling, VideoAspectMode.FitVertically, VideoAspectMode.FitHorizontally, VideoAspectMode.FitInside, VideoAspectMode.FitOutside, VideoAspectMode.Stretch }, seen);
    }

    // A 200 × 100 frame whose every pixel says where it is (red its column, green its row) drawn into
    // a 100 × 80 target: each case names a target pixel and the frame's pixel it shows (-1: a black bar).
    [Theory]
    [InlineData(VideoAspectMode.NoScaling, 0, 0, 50, 10)]
    [InlineData(VideoAspectMode.NoScaling, 99, 79, 149, 89)]
    [InlineData(VideoAspectMode.FitVertically, 0, 0, 38, 0)]
    [InlineData(VideoAspectMode.FitVertically, 99, 79, 161, 99)]
    [InlineData(VideoAspectMode.FitHorizontally, 0, 0, -1, -1)]
    [InlineData(VideoAspectMode.FitHorizontally, 50, 14, -1, -1)]
    [InlineData(VideoAspectMode.FitHorizontally, 0, 15, 1, 1)]
    [InlineData(VideoAspectMode.FitHorizontally, 50, 40, 101, 51)]
    [InlineData(VideoAspectMode.FitHorizontally, 99, 65, -1, -1)]
    [InlineData(VideoAspectMode.FitInside, 50, 79, -1, -1)]
    [InlineData(VideoAspectMode.FitInside, 50, 40, 101, 51)]
    [InlineData(VideoAspectMode.FitOutside, 0, 0, 38, 0)]
    [InlineData(VideoAspectMode.Stretch, 0, 0, 1, 0)]
    [InlineData(VideoAspectMode.Stretch, 99, 79, 199, 99)]
    public void Each_target_pixel_shows_the_frames_pixel_under_its_centre(VideoAspectMode mode, int x, int y, int column, int row)
    {
        var frame = new byte[200 * 100 * 3];
        for (var r = 0; r < 100; r++)
            for (var c = 0; c < 200; c++)
            {
                var i = (r * 200 + c) * 3;
                (frame[i], frame[i + 1], frame[i + 2]) = ((byte)c, (byte)r, 7);
            }
        var target = new Texture2D(100, 80, TextureFormat.Rgba32);
        target.Fill(Color.White);
        VideoSampleMap? map = null;

        VideoAspect.Draw(mode, frame, 200, 100, target, ref map);

        var p = target.GetPixel(x, y);
        var got = (Color.ToByte(p.R), Color.ToByte(p.G), Color.ToByte(p.B), Color.ToByte(p.A));
        var want = column < 0 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)column, (byte)row, (byte)7, (byte)255);
        Assert.True(want == got, $"{mode}: target pixel ({x}, {y}) shows {got}, not {want}");
    }

    [Fact]
    public void Drawing_again_with_the_same_mode_and_sizes_reuses_the_lookup_and_a_new_mode_makes_another()
    {
        var frame = new byte[64 * 36 * 3];
        var target = new Texture2D(48, 32, TextureFormat.Rgb24);
        VideoSampleMap? map = null;
        VideoAspect.Draw(VideoAspectMode.FitInside, frame, 64, 36, target, ref map);
        var first = map;
        VideoAspect.Draw(VideoAspectMode.FitInside, frame, 64, 36, target, ref map);
        Assert.Same(first, map);
        VideoAspect.Draw(VideoAspectMode.Stretch, frame, 64, 36, target, ref map);
        Assert.NotSame(first, map);
    }

    [Fact]
    public void A_frame_shorter_than_its_size_says_is_refused()
    {
        VideoSampleMap? map = null;
        var e = Assert.Throws<ArgumentException>(() => VideoAspect.Draw(VideoAspectMode.Stretch, new byte[10], 4, 4, new Texture2D(2, 2), ref map));
        Assert.Contains("needs 48 bytes, got 10", e.Message);
    }

    private static void AssertRect(MuseumAR.Engine.Ui.Rect r, double x, double y, double w, double h, string? what = null)
    {
        const double Tolerance = 0.001;
        Assert.True(Math.Abs(r.X - x) < Tolerance && Math.Abs(r.Y - y) < Tolerance && Math.Abs(r.Width - w) < Tolerance && Math.Abs(r.Height - h) < Tolerance,
            $"{what} placed at ({r.X:0.###}, {r.Y:0.###}) size {r.Width:0.###} × {r.Height:0.###}, not ({x}, {y}) size {w} × {h}");
    }
}
