using MuseumAR.App.Tests.Automation;
using MuseumAR.ArSdk;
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
    private const string Open = """
        drag @540,300 @540,1500 0.5
        tap Colouring3D
        tap Colouring3D/Start
        wait-until scene Colouring3D timeout 5
        page fill Page1 0.35 0.3 0.85 0.25 0.2
        page fill Page1 0.5 0.65 0.2 0.35 0.8
        """;

    private sealed record Seen(Color Texel, Color Camera, Color File);

    // Runs the script, then looks at one point of the page: the house's texel over it, the camera
    // image where the point is seen, and the page as the hall's file has it (as coloured).
    private static Seen Look(string script, float u, float v)
    {
        Seen? seen = null;
        var run = ScriptHarness.Run(Open + "\n" + script, new EngineOptions { Now = ScriptHarness.DefaultNow }, inspect: rt =>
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
}
