using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// The points motion tracking has triangulated, in the session's frame (the device's own: placed
/// by the poses it estimated, drift and all), each with the descriptor it was last seen with, the
/// rays it was seen along (their sums, <see cref="RaySum"/>: each new view refines it), its error,
/// and what a map needs of it: a few descriptors from different views, the mean direction it was
/// seen from and the distances. Points of a loaded map join as fixed points: seen and matched, never
/// moved. Kept as arrays by index; points are never removed, so indices stay valid.
/// </summary>
internal sealed class Landmarks
{
    /// <summary>Descriptors kept per point for the map, from views far enough apart.</summary>
    public const int ViewDescriptors = 4;

    private int count;
    public Vec3[] Position = new Vec3[256];
    public Descriptor[] Latest = new Descriptor[256];
    public RaySum[] Rays = new RaySum[256];
    public double[] Error = new double[256];
    public int[] Views = new int[256];
    public long[] LastSeen = new long[256];
    public System.Numerics.Vector2[] LastPixel = new System.Numerics.Vector2[256];
    public Vec3[] LastRayOrigin = new Vec3[256];
    public Vec3[] FirstRayOrigin = new Vec3[256];
    public Quat[] AnchorRotation = new Quat[256];
    public Vec3[] AnchorShift = new Vec3[256];
    public float[] CreatedDistance = new float[256];
    public byte[] CreatedLevel = new byte[256];
    public bool[] Fixed = new bool[256];
    public int[] MapIndex = new int[256];
    public byte[] Strikes = new byte[256];
    public bool[] Retired = new bool[256];
    public Descriptor[] Kept = new Descriptor[256 * ViewDescriptors];
    public byte[] KeptCount = new byte[256];
    public Vec3[] KeptDirection = new Vec3[256 * ViewDescriptors];
    public Vec3[] DirectionSum = new Vec3[256];
    public float[] MinDistance = new float[256];
    public float[] MaxDistance = new float[256];

    /// <summary>Points in all.</summary>
    public int Count => count;

    /// <summary>Adds a point seen from a camera at a distance with a descriptor; returns its index.</summary>
    public int Add(Vec3 position, in RaySum rays, double error, in Descriptor descriptor, Vec3 cameraAt, Vec3 firstSeenFrom, int level, bool isFixed, long frame)
    {
        if (count == Position.Length) Grow();
        var i = count++;
        Position[i] = position;
        Latest[i] = descriptor;
        Rays[i] = rays;
        Error[i] = error;
        Views[i] = rays.Count;
        LastSeen[i] = frame;
        LastRayOrigin[i] = cameraAt;
        FirstRayOrigin[i] = firstSeenFrom;
        (AnchorRotation[i], AnchorShift[i]) = (Quat.Identity, Vec3.Zero);
        var d = (float)(position - cameraAt).Length;
        CreatedDistance[i] = d;
        CreatedLevel[i] = (byte)level;
        Fixed[i] = isFixed;
        MapIndex[i] = -1;
        Strikes[i] = 0;
        Retired[i] = false;
        KeptCount[i] = 0;
        DirectionSum[i] = Vec3.Zero;
        MinDistance[i] = d;
        MaxDistance[i] = d;
        Keep(i, descriptor, (cameraAt - position).Normalized(), d);
        return i;
    }

    /// <summary>
    /// The angle (radians) the camera's travel between the first and the latest ray subtends at a
    /// point: its parallax, which bounds how well its distance is known.
    /// </summary>
    public double Parallax(int i)
    {
        var a = (FirstRayOrigin[i] - Position[i]).Normalized();
        var b = (LastRayOrigin[i] - Position[i]).Normalized();
        return Vec3.Cross(a, b).Length;
    }

    /// <summary>Notes a view of a point for the map: its descriptor (kept when the view differs by 10° from those kept), direction and distance.</summary>
    public void Keep(int i, in Descriptor descriptor, Vec3 towardCamera, float distance)
    {
        DirectionSum[i] += towardCamera;
        MinDistance[i] = Math.Min(MinDistance[i], distance);
        MaxDistance[i] = Math.Max(MaxDistance[i], distance);
        var n = KeptCount[i];
        for (var k = 0; k < n; k++)
            if (Vec3.Dot(KeptDirection[i * ViewDescriptors + k], towardCamera) > 0.985) return;
        if (n == ViewDescriptors) return;
        Kept[i * ViewDescriptors + n] = descriptor;
        KeptDirection[i * ViewDescriptors + n] = towardCamera;
        KeptCount[i] = (byte)(n + 1);
    }

    /// <summary>
    /// The descriptor that best stands for a point's views: of those kept, the one with the least
    /// summed distance to the others (the medoid).
    /// </summary>
    public Descriptor Representative(int i)
    {
        var n = KeptCount[i];
        if (n <= 1) return n == 1 ? Kept[i * ViewDescriptors] : Latest[i];
        var best = 0;
        var bestSum = int.MaxValue;
        for (var a = 0; a < n; a++)
        {
            var sum = 0;
            for (var b = 0; b < n; b++) sum += Descriptor.Distance(Kept[i * ViewDescriptors + a], Kept[i * ViewDescriptors + b]);
            if (sum < bestSum) (best, bestSum) = (a, sum);
        }
        return Kept[i * ViewDescriptors + best];
    }

    private void Grow()
    {
        var n = Position.Length * 2;
        Array.Resize(ref Position, n);
        Array.Resize(ref Latest, n);
        Array.Resize(ref Rays, n);
        Array.Resize(ref Error, n);
        Array.Resize(ref Views, n);
        Array.Resize(ref LastSeen, n);
        Array.Resize(ref LastPixel, n);
        Array.Resize(ref LastRayOrigin, n);
        Array.Resize(ref FirstRayOrigin, n);
        Array.Resize(ref AnchorRotation, n);
        Array.Resize(ref AnchorShift, n);
        Array.Resize(ref CreatedDistance, n);
        Array.Resize(ref CreatedLevel, n);
        Array.Resize(ref Fixed, n);
        Array.Resize(ref MapIndex, n);
        Array.Resize(ref Strikes, n);
        Array.Resize(ref Retired, n);
        Array.Resize(ref Kept, n * ViewDescriptors);
        Array.Resize(ref KeptCount, n);
        Array.Resize(ref KeptDirection, n * ViewDescriptors);
        Array.Resize(ref DirectionSum, n);
        Array.Resize(ref MinDistance, n);
        Array.Resize(ref MaxDistance, n);
    }
}
