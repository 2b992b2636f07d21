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
/// sampled there (bilinearly). So the texture holds what the camera sees of the page: its light,
/// the angle it is seen at, and anything in front of it. A texel whose point lies outside the camera
/// image keeps what it held. The page is flat, so the projection is worked out once per frame as the
/// plane's homography and each texel costs a few multiplications and one division.
/// </summary>
public sealed class PageSampler
{
    /// <summary>Texels the last <see cref="Sample"/> took from the camera image (the rest kept what they held).</summary>
    public int SeenTexels { get; private set; }

    /// <summary>
    /// Samples the page into <paramref name="into"/> (RGBA, rows from the bottom = the page's bottom
    /// edge first); false when the frame has no camera image or the page lies behind the camera.
    /// </summary>
    public bool Sample(ArSession session, ImageTargetController page, Texture2D into)
    {
        SeenTexels = 0;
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
        int width = frame.Colour.Width, height = frame.Colour.Height;
        var data = into.Data;
        var bpp = into.BytesPerPixel;
        var seen = 0;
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
                var o = (j * into.Width + i) * bpp;
                Bilinear(pixels, width, height, x, y, data, o);
                if (bpp == 4) data[o + 3] = 255;
                seen++;
            }
        }
        SeenTexels = seen;
        if (seen > 0) into.Apply();
        return true;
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
