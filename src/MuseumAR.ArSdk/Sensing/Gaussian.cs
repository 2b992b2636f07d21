namespace MuseumAR.ArSdk.Sensing;

/// <summary>Normal draws from a seeded random source (Box–Muller), so a device-mode run repeats exactly.</summary>
internal static class Gaussian
{
    /// <summary>A draw of mean 0 and standard deviation 1.</summary>
    public static float Next(Random random)
    {
        // 1 - NextDouble() is in (0, 1], so the logarithm is finite.
        var u = 1.0 - random.NextDouble();
        var v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
