using System.Numerics;
using MuseumAR.Desktop.Window;

namespace MuseumAR.Desktop.Tests.Window;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f, 0f)]    // bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]    // bars above and below
    [InlineData(2160, 3840, 2f, 0f, 0f)]
    public void The_screen_fits_the_window_centred(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h, 1080, 1920);
        Assert.Equal((scale, ox, oy), (box.Scale, box.OffsetX, box.OffsetY));
    }

    [Theory]
    [InlineData(0, 0, 0, 1920)]           // the window's top-left is the screen's top-left
    [InlineData(540, 960, 1080, 0)]       // its bottom-right is the screen's bottom-right
    [InlineData(270, 240, 540, 1440)]
    public void Window_points_become_screen_points_with_the_origin_at_the_bottom_left(float wx, float wy, float sx, float sy)
    {
        var box = Letterbox.Fit(540, 960, 1080, 1920);
        Assert.Equal(new Vector2(sx, sy), box.ToScreen(new Vector2(wx, wy)));
        Assert.Equal(new Vector2(wx, wy), box.ToWindow(new Vector2(sx, sy)));
    }

    [Fact]
    public void Points_in_the_bars_map_outside_the_screen()
    {
        var box = Letterbox.Fit(1000, 960, 1080, 1920);
        Assert.True(box.ToScreen(new Vector2(100, 480)).X < 0);
    }
}
