using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// Finds the features a camera sees in one frame, as a device's detector does: every feature in
/// view and in range. The image is cut into a grid of about as many cells as the worker casts rays;
/// one ray through each cell (at a pixel jittered once from the seed) finds the surface the cell
/// shows, and every feature cell of that surface's plane (see <see cref="FeatureCells"/>) whose
/// feature lies on the hit triangle and is seen inside that image cell is found, measured with the
/// camera's noise (the depth's mostly the same from nearby viewpoints, see <see cref="NoiseField"/>).
/// The pattern stays put, so a camera that moves little finds the same features again. Small
/// things an image cell only partly shows are found or missed with its ray. Nothing is allocated
/// once the buffers have grown.
/// </summary>
internal sealed class FeatureDetector
{
    private readonly Random random;
    private readonly DeviceSensing sensing;
    private readonly NoiseField depthNoise;
    private readonly HashSet<uint> thisFrame = new();
    private FeatureObservation[] found = new FeatureObservation[256];
    private int count;
    private float[] patternU = Array.Empty<float>();
    private float[] patternV = Array.Empty<float>();
    private int columns, rows, patternRays = -1;
    private float patternAspect;

    public FeatureDetector(int seed, DeviceSensing sensing)
    {
        random = new Random(seed);
        this.sensing = sensing;
        depthNoise = new NoiseField(seed, sensing.DepthNoiseLength);
    }

    /// <summary>Where the camera truly stood in the hall for the last <see cref="Detect"/> (what the simulation of descriptors needs; the device does not know it).</summary>
    public Vector3 CameraHall { get; private set; }

    /// <summary>The features found by the last <see cref="Detect"/>.</summary>
    public ReadOnlySpan<FeatureObservation> Found => found.AsSpan(0, count);

    /// <summary>Looks through an image cut into about <paramref name="rays"/> cells and returns the number of features found within range.</summary>
    public int Detect(in Sensor sensor, int rays, float range)
    {
        count = 0;
        thisFrame.Clear();
        if (patternRays != rays || patternAspect != sensor.Aspect) MakePattern(rays, sensor.Aspect);
        var noise = new FeatureNoise(sensing, sensor.TanHalfFov);
        var camera = sensor.Pose;
        CameraHall = camera.Position;
        var hall = sensor.Hall;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                var i = r * columns + c;
                if (!hall.Raycast(camera.Position, sensor.RayThrough(patternU[i], patternV[i]), range, out var hit)) continue;
                var kind = hit.Surface.Kind;
                var size = FeatureSampler.CellSize(kind);
                // In the dark a detector finds fewer corners that stand out of the image's noise.
                var rate = DeviceSensing.FeatureRate(kind) * hit.Surface.Light;
                // Where the image cell's corners meet the hit's plane bounds the cells to look at.
                float u0 = (float)c / columns, u1 = (float)(c + 1) / columns, v0 = (float)r / rows, v1 = (float)(r + 1) / rows;
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                var bounded = Corner(sensor, u0, v0, hit.Point, hit.Normal, range, ref lo, ref hi) & Corner(sensor, u1, v0, hit.Point, hit.Normal, range, ref lo, ref hi)
                    & Corner(sensor, u0, v1, hit.Point, hit.Normal, range, ref lo, ref hi) & Corner(sensor, u1, v1, hit.Point, hit.Normal, range, ref lo, ref hi);
                if (!bounded) (lo, hi) = (hit.Point, hit.Point); // a grazing plane: only the cell the ray met
                var (x0, y0, z0) = FeatureCells.Cell(lo, size);
                var (x1, y1, z1) = FeatureCells.Cell(hi, size);
                for (var x = x0; x <= x1; x++)
                    for (var y = y0; y <= y1; y++)
                        for (var z = z0; z <= z1; z++)
                        {
                            if (!FeatureCells.PlaneCrosses(x, y, z, hit.Point, hit.Normal, size)) continue;
                            var id = FeatureCells.Id(hit.Surface.Index, x, y, z);
                            if (!FeatureCells.HoldsFeature(id, rate)) continue;
                            var point = FeatureCells.FeaturePoint(x, y, z, hit.Point, hit.Normal, size);
                            if (!OnTriangle(hall, hit.Triangle, point)) continue;
                            var local = camera.InverseTransformPoint(point);
                            if (!InImageCell(sensor, local, u0, u1, v0, v1) || local.LengthSquared() > range * range || !thisFrame.Add(id)) continue;
                            // The depth errs alike from nearby viewpoints: standing still does not average it away.
                            var same = depthNoise.At(id, camera.Position);
                            var measured = noise.Measure(local, random, same, sensing.DepthNoiseCorrelation, out var sigma, out var along, out var across);
                            var look = FeatureCells.Look(id, kind, x, y, z, sensing.PatternPeriod, DeviceSensing.Repetition(kind));
                            if (count == found.Length) Array.Resize(ref found, found.Length * 2);
                            found[count++] = new FeatureObservation(id, look, measured, sigma, along, across, hit.Surface.Light, point);
                        }
            }
        return count;
    }

    private static bool Corner(in Sensor sensor, float u, float v, Vector3 onPlane, Vector3 normal, float range, ref Vector3 lo, ref Vector3 hi)
    {
        var d = sensor.RayThrough(u, v);
        var along = Vector3.Dot(d, normal);
        if (MathF.Abs(along) < 1e-4f) return false;
        var t = Vector3.Dot(onPlane - sensor.Pose.Position, normal) / along;
        if (t <= 0) return false;
        var p = sensor.Pose.Position + d * MathF.Min(t, range);
        lo = Vector3.Min(lo, p);
        hi = Vector3.Max(hi, p);
        return true;
    }

    private static bool InImageCell(in Sensor sensor, Vector3 local, float u0, float u1, float v0, float v1)
    {
        var depth = -local.Z;
        if (depth <= 0.05f) return false;
        var u = (local.X / (depth * sensor.TanHalfFov * sensor.Aspect) + 1) * 0.5f;
        var v = (local.Y / (depth * sensor.TanHalfFov) + 1) * 0.5f;
        return u >= u0 && u < u1 && v >= v0 && v < v1;
    }

    private static bool OnTriangle(World.Hall hall, int t, Vector3 p)
    {
        Vector3 a = hall.A[t], b = hall.B[t], c = hall.C[t];
        var n = Vector3.Cross(b - a, c - a);
        const float slack = -1e-6f;
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= slack * n.LengthSquared()
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= slack * n.LengthSquared()
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= slack * n.LengthSquared();
    }

    // About `rays` cells of a grid of square cells over the image, one jittered pixel in each.
    private void MakePattern(int rays, float aspect)
    {
        columns = Math.Max(1, (int)MathF.Round(MathF.Sqrt(rays * aspect)));
        rows = Math.Max(1, rays / columns);
        patternU = new float[columns * rows];
        patternV = new float[columns * rows];
        patternAspect = aspect;
        patternRays = rays;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                patternU[r * columns + c] = (c + (float)random.NextDouble()) / columns;
                patternV[r * columns + c] = (r + (float)random.NextDouble()) / rows;
            }
    }
}
