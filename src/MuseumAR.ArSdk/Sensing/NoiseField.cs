using System.Numerics;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// A smooth random field over the camera's position, one for each feature: a draw of mean 0 and
/// standard deviation 1 that changes little while the camera moves less than the field's length
/// and is a new one a length or two away. Value noise: a draw at each corner of a lattice of that
/// spacing (from a hash of the seed, the feature and the corner), blended with smooth weights and
/// scaled by the weights' norm, so its deviation is 1 everywhere. Cheap, and the same for the same
/// seed, feature and position, so a run repeats exactly.
/// </summary>
internal readonly struct NoiseField
{
    private readonly ulong seed;
    private readonly float inverseLength;

    public NoiseField(int seed, float length)
    {
        this.seed = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
        inverseLength = length > 0 ? 1f / length : 0f;
    }

    /// <summary>The field's draw for a feature seen from a position.</summary>
    public float At(uint feature, Vector3 position)
    {
        var g = position * inverseLength;
        var (x0, y0, z0) = ((int)MathF.Floor(g.X), (int)MathF.Floor(g.Y), (int)MathF.Floor(g.Z));
        var (wx, wy, wz) = (Smooth(g.X - x0), Smooth(g.Y - y0), Smooth(g.Z - z0));
        var h = Mix(seed ^ feature);
        float sum = 0, norm = 0;
        for (var corner = 0; corner < 8; corner++)
        {
            var (dx, dy, dz) = (corner & 1, (corner >> 1) & 1, (corner >> 2) & 1);
            var w = (dx == 0 ? 1 - wx : wx) * (dy == 0 ? 1 - wy : wy) * (dz == 0 ? 1 - wz : wz);
            sum += w * Draw(h, x0 + dx, y0 + dy, z0 + dz);
            norm += w * w;
        }
        return norm > 0 ? sum / MathF.Sqrt(norm) : 0;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    // Mean 0, deviation 1: the sum of four uniforms of a hash, centred and scaled (near enough normal).
    private static float Draw(ulong feature, int x, int y, int z)
    {
        unchecked
        {
            var h = Mix(feature ^ (uint)x);
            h = Mix(h ^ ((ulong)(uint)y << 21));
            h = Mix(h ^ ((ulong)(uint)z << 42));
            var sum = (h & 0xFFFF) + ((h >> 16) & 0xFFFF) + ((h >> 32) & 0xFFFF) + (h >> 48);
            return (sum / 65536f - 2f) * 1.7320508f;
        }
    }

    // The finaliser of SplitMix64.
    private static ulong Mix(ulong h)
    {
        unchecked
        {
            h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
            h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
            return h ^ (h >> 31);
        }
    }
}
