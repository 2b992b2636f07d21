/*
 * Checks how an image's fade moves over time and what it does to drawing and hit testing. Each
 * test builds its own scene, starts a cross-fade, steps the clock at 60 frames a second and reads
 * FadeAlpha back. FadeAlpha is a factor held apart from Color and multiplied into DrawnColor, so a
 * fade leaves the colour that callers set alone.
 */
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Ui;

public class ImageFadeTests
{
    [Fact]
    public void A_cross_fade_moves_the_alpha_evenly_on_the_fixed_clock_and_stops_at_the_target()
    {
        using var s = new UiTestScene();
        var image = s.ImageBox("Flash", 0, 0, 1080, 1920);
        image.Color = new Color(1, 1, 1, 0.8f);
        image.CrossFadeAlpha(0, 1, ignoreTimeScale: false);
        // 30 frames are half of the one-second fade: the factor is 0.5 and the drawn alpha 0.8 ×
        // 0.5 = 0.4.
        s.Frame(30);
        Assert.Equal(0.5f, image.FadeAlpha, 3);
        Assert.Equal(0.4f, image.DrawnColor.A, 3);
        Assert.Equal(0.8f, image.Color.A); // the colour itself is not touched
        s.Frame(30);
        Assert.Equal(0f, image.FadeAlpha);
        Assert.Empty(s.Draw()); // fully faded: nothing to draw
        Assert.Null(s.Runtime.Ui.GraphicAt(new System.Numerics.Vector2(5, 5))); // a faded-out overlay lets taps through
        // A zero duration applies at once, without a frame, so the image catches taps again even
        // though its own colour is fully transparent. The fade factor decides hit testing here,
        // not the colour.
        image.CrossFadeAlpha(1, 0, true);
        image.Color = Color.Clear;
        Assert.Same(image, s.Runtime.Ui.GraphicAt(new System.Numerics.Vector2(5, 5))); // a transparent colour still catches them
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void With_the_game_paused_only_a_fade_that_ignores_the_time_scale_moves(bool ignoreTimeScale, float expected)
    {
        using var s = new UiTestScene();
        var image = s.ImageBox("Flash", 0, 0, 1080, 1920);
        s.Runtime.Clock.TimeScale = 0;
        image.CrossFadeAlpha(0, 0.5f, ignoreTimeScale);
        // 15 frames are 0.25 s, half of the fade. At time scale 0 the scaled clock stands still,
        // so only the unscaled fade gets to 0.5.
        s.Frame(15);
        Assert.Equal(expected, image.FadeAlpha, 3);
    }

    [Fact]
    public void A_flash_fades_up_in_a_hundredth_of_a_second_and_out_over_the_next_eight_tenths()
    {
        using var s = new UiTestScene();
        var image = s.ImageBox("Flash", 0, 0, 1080, 1920);
        image.CrossFadeAlpha(0, 0, true);
        Assert.Equal(0f, image.FadeAlpha);
        image.Color = Color.White;
        image.CrossFadeAlpha(1, 0.01f, true);
        // One frame lasts about 0.017 s, longer than the 0.01 s fade, so the step has to stop at 1
        // and not overshoot.
        s.Frame();
        Assert.Equal(1f, image.FadeAlpha);
        image.CrossFadeAlpha(0, 0.8f, true);
        s.Frame(24);
        Assert.Equal(0.5f, image.FadeAlpha, 3);
        var flash = Assert.Single(s.Draw());
        Assert.Equal(0.5f, flash.Color.A, 3);
        s.Frame(24);
        Assert.Equal(0f, image.FadeAlpha);
    }

    [Fact]
    public void A_new_fade_starts_from_where_the_last_one_stood()
    {
        using var s = new UiTestScene();
        var image = s.ImageBox("Flash", 0, 0, 1080, 1920);
        image.CrossFadeAlpha(0, 1, true);
        s.Frame(30);
        // This fade sets out from 0.5 and spreads the remaining 0.5 over its whole second, so half
        // a second later it stands at 0.75.
        image.CrossFadeAlpha(1, 1, true);
        s.Frame(30);
        Assert.Equal(0.75f, image.FadeAlpha, 3);
    }
}
