using System.Numerics;
using MuseumAR.Vision.Images;

namespace MuseumAR.Vision.Features;

/// <summary>
/// Follows a point from one image to the next by its patch (Lucas and Kanade's tracker, the
/// inverse-compositional form for a shift, coarse to fine): the 7 × 7 patch around the point in the
/// first image is sought near a guess in the second by Gauss–Newton steps on the grey-level
/// differences, on a coarse level first and then the fine one. Unlike matching corners found anew in
/// each image, it lands on the same spot to a fraction of a pixel and cannot jump to a look-alike
/// corner nearby; a point whose patch no longer fits (it left the surface it was on, or something
/// passed in front) is refused.
/// </summary>
public sealed class PatchTracker
{
    private const int Half = 3;
    private const int Size = 2 * Half + 1;
    private readonly float[] template = new float[Size * Size];
    private readonly float[] gx = new float[Size * Size];
    private readonly float[] gy = new float[Size * Size];

    /// <summary>Most Gauss–Newton steps on a level.</summary>
    public int Iterations { get; init; } = 6;

    /// <summary>A point is refused when its patch differs from the first by more than this mean grey level.</summary>
    public float MaxMeanError { get; init; } = 14f;

    /// <summary>
    /// Follows a point at <paramref name="from"/> (level-0 pixels) of the first image to the second,
    /// starting at <paramref name="guess"/>; the images are given at two levels, fine (level 0) and
    /// coarse (<paramref name="coarseScale"/> level-0 pixels a pixel). True with the point's new place.
    /// </summary>
    public bool Track(GreyImage fineBefore, GreyImage coarseBefore, GreyImage fineAfter, GreyImage coarseAfter, double coarseScale,
        Vector2 from, Vector2 guess, out Vector2 to)
    {
        to = guess;
        // The coarse level takes the bulk of the shift, the fine one the last fraction.
        if (!Level(coarseBefore, coarseAfter, ToLevel(from, coarseScale), ToLevel(guess, coarseScale), out var coarse, out _)) return false;
        var atFine = FromLevel(coarse, coarseScale);
        if (!Level(fineBefore, fineAfter, from, atFine, out var fine, out var error)) return false;
        if (error > MaxMeanError) return false;
        to = fine;
        return true;
    }

    private static Vector2 ToLevel(Vector2 p, double scale) => new((float)((p.X + 0.5) / scale - 0.5), (float)((p.Y + 0.5) / scale - 0.5));

    private static Vector2 FromLevel(Vector2 p, double scale) => new((float)((p.X + 0.5) * scale - 0.5), (float)((p.Y + 0.5) * scale - 0.5));

    private bool Level(GreyImage before, GreyImage after, Vector2 from, Vector2 guess, out Vector2 at, out float meanError)
    {
        at = guess;
        meanError = float.MaxValue;
        if (!Inside(before, from, Half + 2) || !Inside(after, guess, Half + 2)) return false;
        // The template and its gradient, sampled around the first place.
        double hxx = 0, hxy = 0, hyy = 0;
        for (var v = -Half; v <= Half; v++)
            for (var u = -Half; u <= Half; u++)
            {
                var i = (v + Half) * Size + u + Half;
                float x = from.X + u, y = from.Y + v;
                template[i] = Sample(before, x, y);
                gx[i] = 0.5f * (Sample(before, x + 1, y) - Sample(before, x - 1, y));
                gy[i] = 0.5f * (Sample(before, x, y + 1) - Sample(before, x, y - 1));
                hxx += gx[i] * gx[i];
                hxy += gx[i] * gy[i];
                hyy += gy[i] * gy[i];
            }
        var det = hxx * hyy - hxy * hxy;
        // A patch of one grey, or an edge, fixes no place.
        var trace = hxx + hyy;
        if (!(det > 1e-3 * trace * trace) || trace < Size * Size * 4) return false;
        for (var it = 0; it < Iterations; it++)
        {
            if (!Inside(after, at, Half + 1)) return false;
            double bx = 0, by = 0, sum = 0;
            for (var v = -Half; v <= Half; v++)
                for (var u = -Half; u <= Half; u++)
                {
                    var i = (v + Half) * Size + u + Half;
                    var e = Sample(after, at.X + u, at.Y + v) - template[i];
                    bx += gx[i] * e;
                    by += gy[i] * e;
                    sum += Math.Abs(e);
                }
            meanError = (float)(sum / (Size * Size));
            var dx = (hyy * bx - hxy * by) / det;
            var dy = (hxx * by - hxy * bx) / det;
            at = new Vector2(at.X - (float)dx, at.Y - (float)dy);
            if (dx * dx + dy * dy < 0.01 * 0.01) break;
        }
        return Inside(after, at, Half + 1);
    }

    private static bool Inside(GreyImage image, Vector2 p, int margin) =>
        p.X >= margin && p.Y >= margin && p.X < image.Width - 1 - margin && p.Y < image.Height - 1 - margin;

    // Bilinear, in 1/256ths of a pixel: the same result on every machine.
    private static float Sample(GreyImage image, float x, float y)
    {
        var px = image.Buffer;
        var w = image.Width;
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = (int)((x - ix) * 256);
        var fy = (int)((y - iy) * 256);
        var i = iy * w + ix;
        var top = px[i] * (256 - fx) + px[i + 1] * fx;
        var bottom = px[i + w] * (256 - fx) + px[i + w + 1] * fx;
        return (top * (256 - fy) + bottom * fy) / 65536f;
    }
}
