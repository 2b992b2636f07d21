namespace MuseumAR.Vision.Numerics;

/// <summary>A small seeded random source (SplitMix64): the same numbers on every machine, and a value type, so a RANSAC loop allocates nothing.</summary>
public struct Rng
{
    private ulong state;

    /// <summary>A source started from a seed.</summary>
    public Rng(ulong seed) => state = seed;

    /// <summary>The next 64 random bits.</summary>
    public ulong NextBits()
    {
        unchecked
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A whole number from 0 to <paramref name="n"/> − 1.</summary>
    public int Next(int n) => (int)((NextBits() >> 33) * (ulong)n >> 31);

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A standard normal number (Box–Muller in exact arithmetic: the cosine from <see cref="ExactAngles"/>).</summary>
    public double NextGaussian()
    {
        var u = 1 - NextDouble();
        var v = NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * ExactAngles.SinCos(2 * Math.PI * v).Cos;
    }
}
