using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// Finds feature points on what the camera sees: rays through pixels scattered from the seed, hits
/// within range kept once per cell of a small grid in the map's frame. Cells are finer on detailed
/// surfaces (pictures, sculptures: 4.5 cm, about 500 points/m²), coarser on frames and plinths
/// (6 cm) and coarsest on plain walls, floor and ceiling (7.5 cm, about 180 points/m²).
/// </summary>
internal sealed class FeatureSampler
{
    private readonly Random random;
    private readonly HashSet<long> cells = new();

    public FeatureSampler(int seed) => random = new Random(seed);

    public static float CellSize(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Picture or SurfaceKind.Sculpture => 0.045f,
        SurfaceKind.Frame or SurfaceKind.Plinth => 0.06f,
        _ => 0.075f,
    };

    /// <summary>Casts the rays of one frame and adds the new points (in the map's frame) to the list.</summary>
    public int Sample(in Sensor sensor, int rays, float range, Pose mapPose, MapPointList into)
    {
        var toMap = mapPose.Inverse();
        var added = 0;
        for (var i = 0; i < rays; i++)
        {
            var u = (float)random.NextDouble();
            var v = (float)random.NextDouble();
            var dir = sensor.RayThrough(u, v);
            if (!sensor.Hall.Raycast(sensor.Pose.Position, dir, range, out var hit)) continue;
            var local = toMap.TransformPoint(hit.Point);
            var kind = hit.Surface.Kind;
            var size = CellSize(kind);
            var key = Key(kind, local, size);
            if (!cells.Add(key)) continue;
            into.Add(local);
            added++;
        }
        return added;
    }

    private static long Key(SurfaceKind kind, Vector3 p, float size)
    {
        long Cell(float x) => (long)MathF.Floor(x / size) & 0xFFFFF;
        var group = size < 0.05f ? 0L : size < 0.07f ? 1L : 2L;
        return (group << 60) | (Cell(p.X) << 40) | (Cell(p.Y) << 20) | Cell(p.Z);
    }
}
