/*
 * Drives the dragger with mouse input alone, without the fixture's finger helper, and checks what
 * it selects. A crate is placed in view, its position is turned into a pixel, and the mouse is
 * pressed there with a frame run after each change of the button.
 */
using System.Numerics;
using MuseumAR.Engine.Platform;
using static MuseumAR.App.Tests.spatialmap.DraggerFixture;

namespace MuseumAR.App.Tests.spatialmap;

public sealed class DraggerDesktopTests
{
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.MacPlayer, true)]
    [InlineData(RuntimePlatform.Editor, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void The_mouse_selects_props_on_every_desktop_player_and_the_editor(RuntimePlatform platform, bool selects)
    {
        using var app = new DraggerFixture(platform);
        var crate = app.PlaceProp(CrateTemplate, new Vector3(0, 0, -2));
        app.Host.RunFrames(1);
        var at = app.ScreenOf(crate);
        app.Runtime.Input.FeedMousePosition(at);
        app.Runtime.Input.FeedMouseButton(0, true);
        // Press and release each get a frame of their own, so the dragger can see both states.
        app.Host.RunFrames(1);
        app.Runtime.Input.FeedMouseButton(0, false);
        app.Host.RunFrames(1);
        // On Android the same input must leave the crate unselected.
        Assert.Equal(selects, app.Dragger.Selection == crate);
    }

    [Fact]
    public void On_the_desktop_the_mouse_over_the_interface_blocks_a_tap()
    {
        using var app = new DraggerFixture(RuntimePlatform.LinuxPlayer);
        var crate = app.PlaceProp(CrateTemplate, new Vector3(0, -1f, -2));
        app.Host.RunFrames(1);
        var at = app.ScreenOf(crate);
        // The strip covers the bottom 240 pixels; a crate above it would make this test miss the
        // interface.
        Assert.True(at.Y < 240, $"the crate should show behind the strip, at {at}");
        app.Runtime.Input.FeedMousePosition(at);
        app.Runtime.Input.FeedMouseButton(0, true);
        app.Host.RunFrames(1);
        Assert.Null(app.Dragger.Selection);
    }
}
