using System.Numerics;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Tests.Demos.ImageTracking_Video;

/// <summary>The aspect-mode button of the image-target video: the mode steps, the panel's picture and the status follow.</summary>
public class AspectModeSwitchTests
{
    private static readonly Vector3 FacingPainting = new(-3, 1.6f, -1);

    [Theory]
    [InlineData(1.5f, 320, 480)]
    [InlineData(1f, 320, 320)]
    [InlineData(0.6667f, 300, 200)]
    [InlineData(0.001f, 320, 1)]
    public void The_picture_takes_the_target_images_proportions(float aspect, int height, int width) =>
        Assert.Equal((width, height), global::ImageTracking_Video.UIController.PictureSize(aspect, height));

    [Fact]
    public void Each_press_steps_the_mode_and_the_picture_on_the_painting_and_the_status_follow_it()
    {
        var app = new DemoTestApp("ImageTracking_Video");
        app.Sdk.Device.SetPose(FacingPainting, 0, 0);
        app.Host.RunSeconds(2);
        var player = app.Object("VideoPanel").GetComponent<VideoPlayer>()!;
        Assert.True(player.IsPlaying, "the video plays on the painting in view");
        var picture = player.TargetTexture!;
        Assert.Same(picture, ((ITextureSource)player).CurrentTexture);
        // P1 is 1.2 × 0.8 m: the picture is 3:2, the video 16:9.
        Assert.Equal((480, 320), (picture.Width, picture.Height));
        Assert.Equal("Image Target: P1 (Tracked)", app.StatusLines[0]);
        Assert.Equal("Video: Playing 640 x 360", app.StatusLines[1]);
        Assert.Equal("Panel: 480 x 320", app.StatusLines[2]);
        Assert.Equal("Aspect Mode: Stretch", app.StatusLines[3]);
        Assert.Equal(new[] { "", "Gesture Instruction", "\tChange Aspect Mode: Tap Aspect Mode" }, app.StatusLines[4..]);

        // Fitting inside puts bars under and over the video; stretching fills them again.
        var seen = new List<string>();
        bool? barAtFitInside = null;
        for (var press = 0; press < 6; press++)
        {
            app.Tap(app.CentreOf("SwitchAspectMode"));
            seen.Add(app.StatusLines[3]);
            Assert.Equal($"Aspect Mode: {player.AspectMode}", app.StatusLines[3]);
            if (player.AspectMode == VideoAspectMode.FitInside) barAtFitInside = IsBlack(picture.GetPixel(240, 3));
            if (player.AspectMode == VideoAspectMode.Stretch) Assert.False(IsBlack(picture.GetPixel(240, 3)), "stretched, the video reaches the picture's bottom edge");
        }
        Assert.Equal(new[] { "NoScaling", "FitVertically", "FitHorizontally", "FitInside", "FitOutside", "Stretch" }.Select(m => "Aspect Mode: " + m), seen);
        Assert.True(barAtFitInside, "fitted inside, a black bar runs under the video");
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Before_the_painting_is_first_found_the_panel_has_no_picture_and_the_button_still_steps_the_mode()
    {
        var app = new DemoTestApp("ImageTracking_Video");
        app.Sdk.Device.SetPose(new Vector3(3, 1.6f, 0), -90, 0);
        app.Host.RunSeconds(2);
        Assert.Equal("Image Target: P1 (Not Tracked)", app.StatusLines[0]);
        Assert.Equal("Panel: -", app.StatusLines[2]);
        app.Tap(app.CentreOf("SwitchAspectMode"));
        Assert.Equal("Aspect Mode: NoScaling", app.StatusLines[3]);
        Assert.Null(app.Object("VideoPanel").GetComponent<VideoPlayer>()!.TargetTexture);
        Assert.Empty(app.Errors);
    }

    private static bool IsBlack(Color c) => c.R < 0.02f && c.G < 0.02f && c.B < 0.02f;
}
