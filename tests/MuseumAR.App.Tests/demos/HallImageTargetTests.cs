using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk.World;

namespace MuseumAR.App.Tests.Demos;

/// <summary>
/// The image-target scenes in a hall file of someone's own: they look for the painting the file
/// names as its image target, and the video's hint says where it hangs in the file's own words.
/// </summary>
public class HallImageTargetTests
{
    private static Hall Room() => Halls.Load(Path.Combine(AppContext.BaseDirectory, "HallFixtures", "room.gltf"));

    // In the hand-made room the picture "Dawn" hangs on the north wall at (0, 1.5, −1.49).
    private const string Walk = """
        device pose 0 1.6 1.2 -60 0
        wait 2
        device move 0 1.6 1.2 0 0 1
        wait-until device still timeout 2
        frames 5
        """;

    [Theory]
    [InlineData("MotionTracking_ImageTarget")]
    [InlineData("SurfaceTracking_ImageTarget")]
    public void A_tracking_scene_finds_the_painting_the_hall_file_names(string scene)
    {
        var result = ScriptHarness.Run($"""
            tap {scene}
            tap {scene}/Start
            wait-until scene {scene} timeout 5
            {Walk}
            expect hall-position ImageTarget 0 1.5 -1.49 0.03
            expect logs error 0
            """, hall: Room());

        Assert.True(result.ExitCode == 0, $"{scene}: exit {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
    }

    [Fact]
    public void The_video_plays_on_the_painting_the_hall_file_names_and_the_hint_says_where_it_hangs()
    {
        var result = ScriptHarness.Run($"""
            tap ImageTracking_Video
            tap ImageTracking_Video/Start
            wait-until scene ImageTracking_Video timeout 5
            device pose 0 1.6 1.2 -60 0
            wait 2
            expect rendered VideoPanel false
            expect text Hint "Point the camera at the picture of the dawn on the north wall"
            device move 0 1.6 1.2 0 0 1
            wait-until rendered VideoPanel true timeout 4
            expect hall-position VideoPanel 0 1.5 -1.48 0.03
            expect text Hint ~ "plays on the painting"
            expect logs error 0
            """, hall: Room());

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
    }
}
