namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// Cuts triangles to the camera's view: the four sides (|x| ≤ w, |y| ≤ w) and the near and far
/// planes. Triangles wholly inside pass untouched; the others become a convex polygon of up to nine
/// corners, in the triangle's own winding.
/// </summary>
public sealed class Clipper
{
    /// <summary>The most corners a triangle cut by the six planes can have.</summary>
    public const int MaxCorners = 9;

    private readonly ClipVertex[] a = new ClipVertex[MaxCorners + 1], b = new ClipVertex[MaxCorners + 1];

    /// <summary>Makes a clipper for a camera's near and far planes.</summary>
    public Clipper(float near, float far)
    {
        Near = near;
        Far = far;
    }

    /// <summary>Nearest distance drawn.</summary>
    public float Near { get; set; }

    /// <summary>Farthest distance drawn.</summary>
    public float Far { get; set; }

    /// <summary>Which planes a point lies outside of, one bit each (0: inside the view).</summary>
    public int Outcode(in ClipVertex v)
    {
        var code = 0;
        if (v.X < -v.W) code |= 1;
        if (v.X > v.W) code |= 2;
        if (v.Y < -v.W) code |= 4;
        if (v.Y > v.W) code |= 8;
        if (v.W < Near) code |= 16;
        if (v.W > Far) code |= 32;
        return code;
    }

    /// <summary>Cuts a triangle to the view, the planes of <paramref name="outside"/> (the corners' outcodes or'ed) only; returns the polygon's corners, possibly none.</summary>
    public ReadOnlySpan<ClipVertex> Clip(in ClipVertex p0, in ClipVertex p1, in ClipVertex p2, int outside)
    {
        a[0] = p0;
        a[1] = p1;
        a[2] = p2;
        var count = 3;
        var from = a;
        var to = b;
        for (var plane = 0; plane < 6 && count > 0; plane++)
        {
            if ((outside & (1 << plane)) == 0) continue;
            count = ClipPlane(from, count, to, plane);
            (from, to) = (to, from);
        }
        return from.AsSpan(0, count);
    }

    private int ClipPlane(ClipVertex[] input, int count, ClipVertex[] output, int plane)
    {
        var n = 0;
        var prev = input[count - 1];
        var prevD = Distance(prev, plane);
        for (var i = 0; i < count; i++)
        {
            var cur = input[i];
            var curD = Distance(cur, plane);
            if (curD >= 0)
            {
                if (prevD < 0) output[n++] = Cut(cur, curD, prev, prevD);
                output[n++] = cur;
            }
            else if (prevD >= 0) output[n++] = Cut(prev, prevD, cur, curD);
            prev = cur;
            prevD = curD;
        }
        return n;
    }

    // Where an edge crosses the plane, always reckoned from its inside end, so that the two
    // triangles sharing the edge cut it at the very same point.
    private static ClipVertex Cut(in ClipVertex inside, float insideD, in ClipVertex outside, float outsideD) =>
        ClipVertex.Between(inside, outside, insideD / (insideD - outsideD));

    private float Distance(in ClipVertex v, int plane) => Distance(v, plane, Near, Far);

    /// <summary>Signed distance of a point to one of the view's six planes (0–3 the sides, 4 near, 5 far), positive inside.</summary>
    public static float Distance(in ClipVertex v, int plane, float near, float far) => plane switch
    {
        0 => v.X + v.W,
        1 => v.W - v.X,
        2 => v.Y + v.W,
        3 => v.W - v.Y,
        4 => v.W - near,
        _ => far - v.W,
    };
}
