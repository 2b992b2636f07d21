using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;

namespace MuseumAR.ArSdk.Tests.Session;

public class FrameImageTests
{
    private static (int R, int G, int B) ImagePixel(FrameImage image, int x, int yFromTop)
    {
        var p = image.Colour.Pixels[(FrameImage.Height - 1 - yFromTop) * FrameImage.Width + x];
        return ((int)(p & 0xFF), (int)((p >> 8) & 0xFF), (int)((p >> 16) & 0xFF));
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void The_camera_image_is_the_hall_where_the_screen_shows_it_and_leaves_out_what_the_app_put_in_front()
    {
        using var f = new HallFixture();
        f.Look(new Vector3(-3, 1.6f, -1), 0); // before P1 on the north wall
        var (session, _) = f.StartSession();
        Assert.Null(session.FrameImage);
        f.Host.RunFrames(3);

        // A red cube the app puts a metre in front of the camera, a little to the right of the middle.
        var cube = f.Runtime.CreateObject("Cube");
        cube.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
        var red = cube.AddComponent<MeshRenderer>();
        red.Color = new Color(1, 0, 0);
        red.Lit = false;
        cube.Transform.LocalScale = new Vector3(0.2f);
        cube.Transform.Position = f.Camera.Transform.Position + f.Camera.Transform.Forward + f.Camera.Transform.Right * 0.2f;
        f.Host.RunFrames(1);

        var image = session.FrameImage!;
        var parameters = session.FrameCameraParameters!;
        Assert.Equal((FrameImage.Width, FrameImage.Height), (parameters.Width, parameters.Height));
        var screen = f.Runtime.Rendering.ReadScreen();
        // Points of the screen away from the cube: the image shows what the screen shows there.
        foreach (var at in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.7f), new Vector2(0.5f, 0.15f), new Vector2(0.2f, 0.35f) })
        {
            var pixel = CameraImage.ScreenToImage(at, parameters, session.Camera!);
            var inImage = ImagePixel(image, (int)pixel.X, (int)pixel.Y);
            var c = screen.GetPixel((int)(at.X * screen.Width), (int)(at.Y * screen.Height));
            var onScreen = (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B));
            Assert.True(Near(inImage, onScreen, 24), $"at {at} of the screen (image pixel {pixel}): the image shows {inImage}, the screen {onScreen}");
        }
        // Where the screen shows the cube, the camera image shows the hall behind it.
        var cubeOnScreen = f.Camera.WorldToScreenPoint(cube.Transform.Position);
        var c2 = screen.GetPixel((int)cubeOnScreen.X, (int)cubeOnScreen.Y);
        Assert.Equal((255, 0, 0), (Color.ToByte(c2.R), Color.ToByte(c2.G), Color.ToByte(c2.B)));
        var behind = CameraImage.ScreenToImage(new Vector2(cubeOnScreen.X / screen.Width, cubeOnScreen.Y / screen.Height), parameters, session.Camera!);
        Assert.NotEqual((255, 0, 0), ImagePixel(image, (int)behind.X, (int)behind.Y));
    }

    [Fact]
    public void The_depth_image_says_how_far_each_pixel_s_surface_lies_along_the_view()
    {
        using var f = new HallFixture();
        f.Look(new Vector3(-3, 1.6f, -1), 0); // 3.5 m before the north wall, P1 straight ahead
        var (session, _) = f.StartSession();
        f.Host.RunFrames(3);
        var image = session.FrameImage!;
        float DistanceAt(int x, int yFromTop) => 1 / image.Depth[(FrameImage.Height - 1 - yFromTop) * FrameImage.Width + x];

        Assert.InRange(DistanceAt(FrameImage.Width / 2, FrameImage.Height / 2), 3.4f, 3.5f); // the painting, just off the wall
        // The bottom row sees the floor 1.6 m below the eye: along the view, 1.6 / tan(30°) away.
        Assert.InRange(DistanceAt(FrameImage.Width / 2, FrameImage.Height - 1), 2.7f, 2.85f);
    }

    [Fact]
    public void The_image_is_drawn_once_a_frame_when_read_and_not_at_all_in_frames_nobody_reads_it()
    {
        using var f = new HallFixture();
        var (session, _) = f.StartSession();
        f.Host.RunFrames(2);
        var image = session.FrameImage!;
        var drawnFor = image.Frame;
        Assert.Equal(f.Runtime.Clock.Frame, drawnFor);
        Assert.Same(image, session.FrameImage);
        f.Host.RunFrames(5);
        Assert.Equal(drawnFor, image.Frame);
        Assert.Equal(f.Runtime.Clock.Frame, session.FrameImage!.Frame);
    }

    [Fact]
    public void The_grey_image_is_the_colour_image_top_row_first_by_the_usual_weights()
    {
        using var f = new HallFixture();
        f.Look(new Vector3(-3, 1.6f, -1), 0);
        var (session, _) = f.StartSession();
        f.Host.RunFrames(2);
        var image = session.FrameImage!;
        var grey = image.Grey;
        Assert.Equal(FrameImage.Width * FrameImage.Height, grey.Length);
        var distinct = new HashSet<byte>();
        for (var y = 0; y < FrameImage.Height; y += 37)
            for (var x = 0; x < FrameImage.Width; x += 29)
            {
                var (r, g, b) = ImagePixel(image, x, y);
                Assert.Equal((byte)((77 * r + 150 * g + 29 * b + 128) >> 8), grey[y * FrameImage.Width + x]);
                distinct.Add(grey[y * FrameImage.Width + x]);
            }
        Assert.True(distinct.Count > 5, "the painting and the wall should show as more than a few greys");
    }

    [Fact]
    public void The_pinhole_model_has_square_pixels_the_centre_as_principal_point_and_the_vertical_view_of_the_lens()
    {
        var p = FrameImage.ParametersFor(60);
        Assert.Equal(new Vector2(240, 320), p.PrincipalPoint);
        Assert.Equal(p.FocalLength.X, p.FocalLength.Y);
        Assert.Equal(320 / MathF.Tan(MathF.PI / 6), p.FocalLength.Y, 0.01f); // the top edge's centre is 30° up
    }
}
