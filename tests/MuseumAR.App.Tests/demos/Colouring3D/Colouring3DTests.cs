using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Tests.demos.Colouring3D;

/// <summary>
/// The house takes its colours from the camera image of the page: each texel is the camera image
/// where the page's point under it is seen (worked out here from the hall's page and the device's
/// pose, not from the scene's code), so it carries the page's light and the view's angle, and not
/// the page file's colour.
/// </summary>
public sealed class Colouring3DTests
{
    private const string OpenScene = """
        drag @540,300 @540,1500 0.5
        tap Colouring3D
        tap Colouring3D/Start
        wait-until scene Colouring3D timeout 5
        """;

    private const string Open = OpenScene + "\n" + """
        page fill Page1 0.35 0.3 0.85 0.25 0.2
        page fill Page1 0.5 0.65 0.2 0.35 0.8
        """;

    private sealed record Seen(Color Texel, Color Camera, Color File);

    // Runs the script after opening the scene and colouring the built-in hall's page.
    private static Seen Look(string script, float u, float v) => LookIn(null, Open + "\n" + script, u, v);

    // Runs the script in a hall, then looks at one point of the page: the house's texel over it, the
    // camera image where the point is seen, and the page as the hall's file has it (as coloured).
    private static Seen LookIn(Hall? hall, string script, float u, float v)
    {
        Seen? seen = null;
        var run = ScriptHarness.Run(script, new EngineOptions { Now = ScriptHarness.DefaultNow }, hall: hall, inspect: rt =>
        {
            var sdk = HallSense.Of(rt);
            var panel = rt.FindFirstActive<global::Colouring3D.UIController>()!;
            var texture = panel.PageTexture!;
            var texel = texture.GetPixel((int)(u * texture.Width), (int)(v * texture.Height));
            var page = sdk.Hall.ColouringPage!;
            var frame = sdk.CurrentSession!.FrameImage!;
            // The page's point in the hall, in the camera's frame (looking along −z), then its pixel.
            var device = sdk.Device.Pose;
            var p = device.InverseTransformPoint(page.PointAt(u, v));
            var lens = frame.Parameters;
            var x = lens.PrincipalPoint.X + lens.FocalLength.X * p.X / -p.Z;
            var y = lens.PrincipalPoint.Y - lens.FocalLength.Y * p.Y / -p.Z;
            // Out of the picture (the page out of view), the camera sees nothing of the point.
            var inside = p.Z < 0 && x >= 0 && y >= 0 && x < frame.Colour.Width && y < frame.Colour.Height;
            var pixel = inside ? frame.Colour.Pixels[(frame.Colour.Height - 1 - (int)y) * frame.Colour.Width + (int)x] : 0u;
            var camera = Color.FromBytes((byte)pixel, (byte)(pixel >> 8), (byte)(pixel >> 16), (byte)(pixel >> 24));
            var file = sdk.Pages.PictureOf(page)!;
            seen = new Seen(texel, camera, file.GetPixel((int)(u * file.Width), (int)(v * file.Height)));
        });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.TraceText}");
        return seen!;
    }

    private static float Largest(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [Theory]
    [InlineData("device pose 4.3 1.5 3.4 -90 -24", 0.35f, 0.3f)]     // the walls, from where the README's picture is taken
    [InlineData("device pose 4.3 1.5 3.4 -90 -24", 0.5f, 0.65f)]     // the roof
    [InlineData("device pose 4.9 1.4 2.7 -135 -29", 0.35f, 0.3f)]    // the walls, seen from a corner of the desk at a steep angle
    public void The_house_s_colour_is_the_camera_image_s_where_it_sees_the_page(string pose, float u, float v)
    {
        var seen = Look(pose + "\nwait-until active House true timeout 3\nframes 2\n", u, v);
        Assert.True(Largest(seen.Texel, seen.Camera) <= 4 / 255f, $"the house shows {seen.Texel} where the camera sees {seen.Camera}");
        // The camera sees the page lit by the hall's light, not as its file holds it.
        Assert.True(Largest(seen.Camera, seen.File) >= 6 / 255f, $"the camera sees the page as its file has it ({seen.File}): nothing shows it came from the camera");
    }

    [Fact]
    public void Out_of_view_the_house_keeps_what_it_last_saw_and_a_new_colour_comes_when_the_page_is_seen_again()
    {
        var seen = Look("""
            device pose 4.3 1.5 3.4 -90 -24
            wait-until active House true timeout 3
            frames 2
            device pose 4.3 1.5 3.4 0 0
            wait-until active House false timeout 3
            page fill Page1 0.35 0.3 0.2 0.8 0.3
            frames 5
            expect text Status ~ "\nColours: as last seen\n"
            """, 0.35f, 0.3f);
        // The walls were red when last seen; the page is green now, but the camera has not seen it.
        Assert.True(seen.Texel.R > seen.Texel.G, $"the house's walls are {seen.Texel}: they changed out of view");

        var again = Look("""
            device pose 4.3 1.5 3.4 -90 -24
            wait-until active House true timeout 3
            frames 2
            device pose 4.3 1.5 3.4 0 0
            wait-until active House false timeout 3
            page fill Page1 0.35 0.3 0.2 0.8 0.3
            device pose 4.3 1.5 3.4 -90 -24
            wait-until active House true timeout 3
            frames 2
            """, 0.35f, 0.3f);
        Assert.True(again.Texel.G > again.Texel.R, $"seen again, the house's walls are {again.Texel}, not the page's green");
    }

    // A room of a hall file of its own (the shipped hall's fixture room) whose colouring page is the
    // picture "Dawn", printed in colour: a page that comes already coloured in. A narrow board
    // stands half a metre in front of its left part: from in front of the page it hides the strip
    // u 0.12–0.27, from the east none of it.
    private static Hall ColouringRoom() => Halls.Load(Path.Combine(AppContext.BaseDirectory, "HallFixtures", "colouring-room.gltf"));

    private const string FromTheEast = """
        device pose 1.5 1.6 0 45 0
        wait-until active House true timeout 3
        frames 2
        """;

    private const string FromTheFront = """
        device pose 0 1.6 1.2 0 0
        frames 3
        """;

    private static bool Near(Color a, Color b) => Largest(a, b) <= 4 / 255f;

    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.6f, 0.2f)]
    [InlineData(0.85f, 0.8f)]
    public void A_page_coloured_in_the_hall_file_colours_the_house_from_the_camera_image(float u, float v)
    {
        var seen = LookIn(ColouringRoom(), OpenScene + "\n" + FromTheEast + "\n" + """
            expect text Status ~ "\nColouring Page: Dawn \\(in view\\)\nColours: from the camera\n"
            """, u, v);
        Assert.True(Near(seen.Texel, seen.Camera), $"the house shows {seen.Texel} where the camera sees {seen.Camera}");
        // Not the plain paper the texture starts as: the page's own colours came through.
        Assert.True(Largest(seen.Texel, new Color(0.93f, 0.93f, 0.9f, 1)) >= 0.1f, $"the house shows {seen.Texel}: plain paper, not the coloured page");
    }

    [Fact]
    public void Where_something_stands_between_the_camera_and_the_page_the_house_keeps_what_it_last_saw_there()
    {
        var room = ColouringRoom();
        // Seen whole from the east, then crayoned red all over, then seen from the front past the board.
        var before = LookIn(room, OpenScene + "\n" + FromTheEast, 0.2f, 0.5f);
        const string RedThenFront = FromTheEast + "\n" + """
            page brush Dawn 0.5 0.5 1 0.9 0.1 0.1
            """ + "\n" + FromTheFront;
        var hidden = LookIn(room, OpenScene + "\n" + RedThenFront, 0.2f, 0.5f);
        var shown = LookIn(room, OpenScene + "\n" + RedThenFront, 0.6f, 0.5f);

        Assert.False(Near(hidden.Camera, before.Texel), $"the board does not hide the strip: the camera sees {hidden.Camera} there, as the page was ({before.Texel})");
        Assert.True(Near(hidden.Texel, before.Texel), $"behind the board the house shows {hidden.Texel}, not {before.Texel} as last seen (the board is {hidden.Camera})");
        Assert.True(Near(shown.Texel, shown.Camera) && shown.Texel.R > shown.Texel.G + 0.1f, $"beside the board the house shows {shown.Texel}, not the red crayon the camera sees ({shown.Camera})");
    }
}
