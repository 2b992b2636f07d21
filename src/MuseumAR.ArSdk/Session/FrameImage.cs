using System.Numerics;
using System.Runtime.Intrinsics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;

namespace MuseumAR.ArSdk.Session;

/// <summary>
/// The camera image of one frame: the hall as the device's camera sees it, and nothing the app
/// drew over it, at the camera's own resolution (<see cref="Width"/> × <see cref="Height"/>, the
/// phone held upright) and with its own pinhole model (<see cref="Parameters"/>: square pixels, the
/// principal point at the centre, the rendering camera's vertical field of view). It is drawn by
/// the engine's software renderer the first time it is read in a frame, whatever draws the screen,
/// so a frame in which nobody reads it costs nothing, and it is the same picture headless and in
/// the window. <see cref="Grey"/> gives it as 8-bit grey for vision work, <see cref="Depth"/> how
/// far each pixel's surface lies, as a phone's depth sensor gives it with the picture.
/// </summary>
public sealed class FrameImage
{
    /// <summary>Width of the camera image in pixels.</summary>
    public const int Width = 480;

    /// <summary>Height of the camera image in pixels.</summary>
    public const int Height = 640;

    private readonly SceneDrawer drawer;
    private readonly RasterTarget target = new(new PixelBuffer(Width, Height));
    private readonly byte[] grey = new byte[Width * Height];
    private bool greyReady;
    private float fieldOfView = 60f;

    /// <summary>Makes the image of a run, taking textures from the run's store.</summary>
    public FrameImage(TextureStore textures) => drawer = new SceneDrawer(textures);

    /// <summary>The frame whose picture this is; −1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>The camera model of the picture.</summary>
    public CameraParameters Parameters { get; private set; } = ParametersFor(60f);

    /// <summary>The picture in colour: rows from the bottom, as the engine's textures (the image's own coordinates run from the top).</summary>
    public PixelBuffer Colour => target.Picture;

    /// <summary>
    /// The depth image beside <see cref="Colour"/>, pixel for pixel (rows from the bottom): one over the
    /// distance along the camera's view axis of the surface each pixel shows (larger is nearer), 0
    /// where it shows nothing.
    /// </summary>
    public ReadOnlySpan<float> Depth => target.Depth.AsSpan(0, Width * Height);

    /// <summary>The picture as 8-bit grey (Rec. 601 weights), rows from the top, in the image's own coordinates (x right, y down); made once per frame when first asked for.</summary>
    public ReadOnlySpan<byte> Grey
    {
        get
        {
            if (!greyReady) ToGrey();
            return grey;
        }
    }

    /// <summary>The pinhole model of the camera image for a vertical field of view in degrees.</summary>
    public static CameraParameters ParametersFor(float verticalFieldOfView)
    {
        var f = (float)(Height * 0.5 / ExactMath.Tan(verticalFieldOfView * (Math.PI / 360.0)));
        return new CameraParameters(Width, Height, new Vector2(f, f), new Vector2(Width * 0.5f, Height * 0.5f));
    }

    /// <summary>
    /// Draws the hall under <paramref name="hall"/> (its objects placed in the hall's frame) as seen
    /// from a position and rotation in the hall's frame (the camera looks along its −Z), through the
    /// field of view, clipping planes and background of <paramref name="lens"/> (the rendering
    /// camera; defaults without one), for frame <paramref name="frame"/> unless that frame's
    /// picture is drawn already.
    /// </summary>
    public void DrawFor(long frame, SceneObject hall, Vector3 position, Quaternion rotation, Camera? lens)
    {
        if (frame == Frame) return;
        Frame = frame;
        greyReady = false;
        var fov = lens?.FieldOfView ?? 60f;
        if (fov != fieldOfView)
        {
            fieldOfView = fov;
            Parameters = ParametersFor(fov);
        }
        var view = CameraProjection.FromPose(position, rotation, fov, lens?.NearClip ?? 0.05f, lens?.FarClip ?? 200f, Width, Height);
        drawer.Clear();
        var children = hall.Transform;
        for (var i = 0; i < children.ChildCount; i++) drawer.CollectUnder(children.GetChild(i).SceneObject, Affine.Identity);
        drawer.Draw(target, view, lens?.Background ?? Color.Black);
    }

    // Grey = (77 R + 150 G + 29 B + 128) / 256, thirty-two pixels at a time, turned top row first.
    private void ToGrey()
    {
        var pixels = target.Picture.Pixels;
        for (var y = 0; y < Height; y++)
        {
            var from = pixels.AsSpan((Height - 1 - y) * Width, Width);
            var to = grey.AsSpan(y * Width, Width);
            var x = 0;
            for (; x + 32 <= Width; x += 32)
            {
                var low = Vector256.Narrow(Luma(from.Slice(x, 8)), Luma(from.Slice(x + 8, 8)));
                var high = Vector256.Narrow(Luma(from.Slice(x + 16, 8)), Luma(from.Slice(x + 24, 8)));
                Vector256.Narrow(low, high).CopyTo(to.Slice(x, 32));
            }
            for (; x < Width; x++)
            {
                var p = from[x];
                to[x] = (byte)(((p & 0xFF) * 77 + ((p >> 8) & 0xFF) * 150 + ((p >> 16) & 0xFF) * 29 + 128) >> 8);
            }
        }
        greyReady = true;
    }

    private static Vector256<uint> Luma(ReadOnlySpan<uint> eight)
    {
        var p = Vector256.Create(eight);
        var mask = Vector256.Create(0xFFu);
        return ((p & mask) * 77u + (Vector256.ShiftRightLogical(p, 8) & mask) * 150u + (Vector256.ShiftRightLogical(p, 16) & mask) * 29u + Vector256.Create(128u)) >> 8;
    }
}
