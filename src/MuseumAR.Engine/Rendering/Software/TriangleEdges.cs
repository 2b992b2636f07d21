namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// The three edges of a triangle (its corners counter-clockwise), each E(p) = A (px − ax) + B (py − ay),
/// not negative inside, in whole sixteenths of a pixel. A pixel centre exactly on an edge counts
/// for the triangle on one side of it only (a bias of −1 on the other). E is kept at the centre of
/// the row's first pixel and stepped along, so nothing is divided; a row's span is first narrowed
/// in floating point (a pixel generous), then each pixel decided on the whole numbers.
/// </summary>
internal struct TriangleEdges
{
    public int E0, E1, E2;
    public readonly int Step0, Step1, Step2;
    private readonly int rowStep0, rowStep1, rowStep2;
    private readonly float inverse0, inverse1, inverse2;

    public TriangleEdges(in ScreenVertex v0, in ScreenVertex v1, in ScreenVertex v2, int px0, int py0)
    {
        Make(v1, v2, px0, py0, out E0, out Step0, out rowStep0, out inverse0);
        Make(v2, v0, px0, py0, out E1, out Step1, out rowStep1, out inverse1);
        Make(v0, v1, px0, py0, out E2, out Step2, out rowStep2, out inverse2);
    }

    private static void Make(in ScreenVertex from, in ScreenVertex to, int px0, int py0, out int e, out int step, out int rowStep, out float inverse)
    {
        long a = from.Y - to.Y, b = to.X - from.X;
        var owns = a > 0 || (a == 0 && b < 0);
        const int sub = ScreenVertex.SubPixels;
        e = (int)(a * (px0 * sub + 8 - from.X) + b * (py0 * sub + 8 - from.Y) + (owns ? 0 : -1));
        step = (int)(a * sub);
        rowStep = (int)(b * sub);
        inverse = step == 0 ? 0 : 1f / step;
    }

    public void NextRow()
    {
        E0 += rowStep0;
        E1 += rowStep1;
        E2 += rowStep2;
    }

    public readonly bool Span(int px0, int px1, out int xl, out int xr)
    {
        float lo = 0, hi = px1 - px0;
        return Narrow(E0, Step0, inverse0, ref lo, ref hi) && Narrow(E1, Step1, inverse1, ref lo, ref hi) && Narrow(E2, Step2, inverse2, ref lo, ref hi)
            ? Round(px0, lo, hi, out xl, out xr) : Empty(out xl, out xr);
    }

    private static bool Narrow(int e, int step, float inverse, ref float lo, ref float hi)
    {
        if (step == 0) return e >= 0;
        var k = -e * inverse; // where the edge's value crosses 0, in pixels from the row's first
        if (step > 0) lo = MathF.Max(lo, k - 1);
        else hi = MathF.Min(hi, k + 1);
        return lo <= hi;
    }

    private static bool Round(int px0, float lo, float hi, out int xl, out int xr)
    {
        xl = px0 + (int)MathF.Ceiling(lo);
        xr = px0 + (int)MathF.Floor(hi);
        return xl <= xr;
    }

    private static bool Empty(out int xl, out int xr)
    {
        xl = 0;
        xr = -1;
        return false;
    }
}
