using MuseumAR.Vision.Features;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// Corners followed from frame to frame that are not yet points: for each, the rays it was seen
/// along (camera centre and direction in the inertial chain's frame, the first kept and a run of
/// the latest), its last place in the image, its shift in the image last frame beyond what the
/// camera's turn explains, and its descriptor. Once the camera has moved enough for the rays to
/// cross at an angle, the corner is triangulated into a point (<see cref="Landmarks"/>). Two sets
/// swap each frame: the tracks followed into this frame, and those of the frame before.
/// </summary>
internal sealed class CornerTracks
{
    /// <summary>Rays kept per track: the first, and the latest after it.</summary>
    public const int RaysKept = 12;

    public int Count;
    public float[] X = new float[512];
    public float[] Y = new float[512];
    public byte[] Level = new byte[512];
    public Descriptor[] Descriptor = new Descriptor[512];
    public int[] Seen = new int[512];
    public float[] FlowX = new float[512];
    public float[] FlowY = new float[512];
    public Vec3[] Origin = new Vec3[512 * RaysKept];
    public Vec3[] Direction = new Vec3[512 * RaysKept];
    public double[] Sigma = new double[512 * RaysKept];

    /// <summary>Empties the set.</summary>
    public void Clear() => Count = 0;

    /// <summary>Starts a track at a corner seen along a ray; returns its index.</summary>
    public int Start(in Keypoint k, in Descriptor d, Vec3 origin, Vec3 direction, double sigma)
    {
        var i = Next();
        (X[i], Y[i], Level[i], Descriptor[i], Seen[i], FlowX[i], FlowY[i]) = (k.X, k.Y, k.Level, d, 1, 0, 0);
        Origin[i * RaysKept] = origin;
        Direction[i * RaysKept] = direction;
        Sigma[i * RaysKept] = sigma;
        return i;
    }

    /// <summary>Continues track <paramref name="j"/> of <paramref name="from"/> here with a new sighting; returns its index in this set.</summary>
    public int Continue(CornerTracks from, int j, in Keypoint k, in Descriptor d, Vec3 origin, Vec3 direction, double sigma)
    {
        var i = Next();
        var seen = from.Seen[j];
        (X[i], Y[i], Level[i], Descriptor[i], Seen[i]) = (k.X, k.Y, k.Level, d, seen + 1);
        var kept = Math.Min(seen, RaysKept);
        Array.Copy(from.Origin, j * RaysKept, Origin, i * RaysKept, kept);
        Array.Copy(from.Direction, j * RaysKept, Direction, i * RaysKept, kept);
        Array.Copy(from.Sigma, j * RaysKept, Sigma, i * RaysKept, kept);
        // The first ray stays; the others shift along when the track is full.
        var at = seen < RaysKept ? seen : RaysKept - 1;
        if (seen >= RaysKept)
        {
            Array.Copy(Origin, i * RaysKept + 2, Origin, i * RaysKept + 1, RaysKept - 2);
            Array.Copy(Direction, i * RaysKept + 2, Direction, i * RaysKept + 1, RaysKept - 2);
            Array.Copy(Sigma, i * RaysKept + 2, Sigma, i * RaysKept + 1, RaysKept - 2);
        }
        Origin[i * RaysKept + at] = origin;
        Direction[i * RaysKept + at] = direction;
        Sigma[i * RaysKept + at] = sigma;
        return i;
    }

    /// <summary>Rays kept for track i.</summary>
    public int RayCount(int i) => Math.Min(Seen[i], RaysKept);

    private int Next()
    {
        if (Count == X.Length)
        {
            var n = X.Length * 2;
            Array.Resize(ref X, n);
            Array.Resize(ref Y, n);
            Array.Resize(ref Level, n);
            Array.Resize(ref Descriptor, n);
            Array.Resize(ref Seen, n);
            Array.Resize(ref FlowX, n);
            Array.Resize(ref FlowY, n);
            Array.Resize(ref Origin, n * RaysKept);
            Array.Resize(ref Direction, n * RaysKept);
            Array.Resize(ref Sigma, n * RaysKept);
        }
        return Count++;
    }
}
