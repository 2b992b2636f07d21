namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// The few functions beyond + − × ÷ and square roots the software renderer needs, written out in
/// that arithmetic: the runtime's own trigonometry comes from the platform's maths library, whose
/// last bits differ between systems.
/// </summary>
public static class ExactMath
{
    /// <summary>The tangent of an angle in radians between −π/2 and π/2 (exclusive), from series in double precision.</summary>
    public static double Tan(double x)
    {
        if (!(x > -Math.PI / 2 && x < Math.PI / 2)) throw new ArgumentOutOfRangeException(nameof(x), $"a tangent needs an angle strictly between −π/2 and π/2, got {x}");
        // Halve the angle until the series converge fast, then double the sine and cosine back.
        var halvings = 0;
        while (Math.Abs(x) > 0.125) { x *= 0.5; halvings++; }
        double x2 = x * x, sin = 0, cos = 0, term = x, cterm = 1;
        for (var n = 1; n < 24; n += 2)
        {
            sin += term;
            cos += cterm;
            term *= -x2 / ((n + 1) * (n + 2));
            cterm *= -x2 / (n * (n + 1));
        }
        for (var i = 0; i < halvings; i++) (sin, cos) = (2 * sin * cos, (cos - sin) * (cos + sin));
        return sin / cos;
    }
}
