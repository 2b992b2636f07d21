using System.Numerics;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace Colouring3D;

/// <summary>
/// Lifts the colouring page out of the camera image: for every texel of a texture laid over the
/// page (u across, v up), the point of the page under it — where image tracking puts the page —
/// is projected into the current frame's camera image with the camera's own model, and the image is
/// sampled there (bilinearly). So the texture holds what the camera sees of the page: its light and
/// the angle it is seen at. A texel whose point lies outside the camera image, or behind something
/// that stands between the camera and the page (the camera's depth image shows a surface nearer
/// than the page there), keeps what it held: the house never wears a visitor's sleeve or a
/// passing board. The page is flat, so the projection is worked out once per frame as the plane's
/// homography and each texel costs a few multiplications and two divisions.
/// </summary>
public sealed class PageSampler
{
    /// <summary>Texels the last <see cref="Sample"/> took from the camera image (the rest kept what they held).</summary>
    public int SeenTexels { get; private set; }

    /// <summary>Texels the last <see cref="Sample"/> found in the picture but hidden behind something nearer than the page.</summary>
    public int HiddenTexels { get; private set; }

    // How much nearer than the page a surface must be to hide it: a share of the page's distance and
    // a little more, so the page's own slope across a pixel (seen steeply) never hides it.
    private const float HidingShare = 0.03f, HidingMetres = 0.02f;

    /// <summary>
    /// Samples the page into <paramref name="into"/> (RGBA, rows from the bottom = the page's bottom
    /// edge first); false when the frame has no camera image or the page lies behind the camera.
    /// </summary>
    public bool Sample(ArSession session, ImageTargetController page, Texture2D into)
    {
        SeenTexels = HiddenTexels = 0;
        if (page.Target is not { } target || session.FrameCameraParameters is not { } lens || session.Camera is not { } camera) return false;
        if (session.FrameImage is not { } frame) return false;
        var aspect = target.Height / target.Width;

        // The page's plane in camera coordinates (x right, y up, looking along −z): corner + u·across + v·up.
        var toCamera = Quaternion.Inverse(camera.Transform.Rotation);
        var eye = camera.Transform.Position;
        Vector3 InCamera(Vector3 local) => Vector3.Transform(page.Transform.TransformPoint(local) - eye, toCamera);
        var corner = InCamera(new Vector3(-0.5f, -0.5f * aspect, 0));
        var across = InCamera(new Vector3(0.5f, -0.5f * aspect, 0)) - corner;
        var up = InCamera(new Vector3(-0.5f, 0.5f * aspect, 0)) - corner;

        // Pixels of the camera image (x right, y down from the top) of a camera point: c + f·(x, −y)/(−z).
        var (fx, fy) = (lens.FocalLength.X, lens.FocalLength.Y);
        var (cx, cy) = (lens.PrincipalPoint.X, lens.PrincipalPoint.Y);
        var pixels = frame.Colour.Pixels;
        var depths = frame.Depth;
        int width = frame.Colour.Width, height = frame.Colour.Height;
        var data = into.Data;
        var bpp = into.BytesPerPixel;
        int seen = 0, hidden = 0;
        for (var j = 0; j < into.Height; j++)
        {
            var v = (j + 0.5f) / into.Height;
            var row = corner + up * v;
            for (var i = 0; i < into.Width; i++)
            {
                var p = row + across * ((i + 0.5f) / into.Width);
                if (p.Z >= -1e-4f) continue; // behind the camera
                var depth = -p.Z;
                // Image coordinates of the point, then of the texel centres around it (rows from the bottom).
                var x = cx + fx * p.X / depth - 0.5f;
                var y = height - (cy - fy * p.Y / depth) - 0.5f;
                if (!(x >= 0 && y >= 0 && x <= width - 1 && y <= height - 1)) continue;
                // Hidden when any of the pixels it is sampled from shows a surface clearly nearer than the page.
                var nearest = 1 / MathF.Max(depth * (1 - HidingShare) - HidingMetres, 1e-3f);
                if (Hides(depths, width, height, x, y, nearest))
                {
                    hidden++;
                    continue;
                }
                var o = (j * into.Width + i) * bpp;
                Bilinear(pixels, width, height, x, y, data, o);
                if (bpp == 4) data[o + 3] = 255;
                seen++;
            }
        }
        SeenTexels = seen;
        HiddenTexels = hidden;
        if (seen > 0) into.Apply();
        return true;
    }

    // True when a pixel around (x, y) shows something nearer than the limit (depths are one over the distance).
    private static bool Hides(ReadOnlySpan<float> depths, int width, int height, float x, float y, float limit)
    {
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, width - 1), y1 = Math.Min(y0 + 1, height - 1);
        return depths[y0 * width + x0] > limit || depths[y0 * width + x1] > limit || depths[y1 * width + x0] > limit || depths[y1 * width + x1] > limit;
    }

    private static void Bilinear(uint[] pixels, int width, int height, float x, float y, byte[] into, int at)
    {
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, width - 1), y1 = Math.Min(y0 + 1, height - 1);
        float tx = x - x0, ty = y - y0;
        uint a = pixels[y0 * width + x0], b = pixels[y0 * width + x1], c = pixels[y1 * width + x0], d = pixels[y1 * width + x1];
        for (var s = 0; s < 24; s += 8)
        {
            var top = ((a >> s) & 0xFF) * (1 - tx) + ((b >> s) & 0xFF) * tx;
            var bottom = ((c >> s) & 0xFF) * (1 - tx) + ((d >> s) & 0xFF) * tx;
            into[at + s / 8] = (byte)(top * (1 - ty) + bottom * ty + 0.5f);
        }
    }
}
