namespace MuseumAR.Vision.Numerics;

/// <summary>
/// Trigonometry written in + − × ÷ alone (series and a rational arctangent), for results that must
/// be the same bits on every machine: the platform's own maths library differs in its last bits.
/// </summary>
public static class ExactAngles
{
    /// <summary>Sine and cosine of an angle in radians.</summary>
    public static (double Sin, double Cos) SinCos(double x)
    {
        // Down to a small angle by halving, then the series, then doubling back.
        var halvings = 0;
        while (Math.Abs(x) > 0.125) { x *= 0.5; halvings++; }
        double x2 = x * x, sin = 0, cos = 0, term = x, cterm = 1;
        for (var n = 1; n < 20; n += 2)
        {
            sin += term;
            cos += cterm;
            term *= -x2 / ((n + 1) * (n + 2));
            cterm *= -x2 / (n * (n + 1));
        }
        for (var i = 0; i < halvings; i++) (sin, cos) = (2 * sin * cos, (cos - sin) * (cos + sin));
        return (sin, cos);
    }

    /// <summary>The angle of (x, y) in radians, −π to π, to within 1e-12.</summary>
    public static double Atan2(double y, double x)
    {
        if (x == 0 && y == 0) return 0;
        double ax = Math.Abs(x), ay = Math.Abs(y);
        var swap = ay > ax;
        var t = swap ? ax / ay : ay / ax; // 0..1
        var a = AtanUnit(t);
        if (swap) a = Math.PI / 2 - a;
        if (x < 0) a = Math.PI - a;
        return y < 0 ? -a : a;
    }

    // atan on 0..1: twice halve the argument (atan t = 2 atan(t / (1 + √(1 + t²)))), then the series.
    private static double AtanUnit(double t)
    {
        t /= 1 + Math.Sqrt(1 + t * t);
        t /= 1 + Math.Sqrt(1 + t * t);
        double t2 = t * t, sum = 0, term = t;
        for (var n = 1; n < 40; n += 2)
        {
            sum += term / n;
            term *= -t2;
        }
        return 4 * sum;
    }
}
