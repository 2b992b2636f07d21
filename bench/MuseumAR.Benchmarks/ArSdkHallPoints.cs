using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.Benchmarks;

/// <summary>Point clouds for the SDK's benchmarks: points spread over the hall's surfaces by area, as a thorough scan would leave them.</summary>
internal static class ArSdkHallPoints
{
    /// <summary>The built-in hall of the repository's assets.</summary>
    public static Hall BuiltIn => Halls.BuiltIn(MuseumAR.Engine.Platform.DataDirectories.FindAssets());

    /// <summary>A shipped hall of the repository's assets.</summary>
    public static Hall Shipped(string name) => Halls.Load(Halls.Resolve(MuseumAR.Engine.Platform.DataDirectories.FindAssets(), name));

    public static Vector3[] OnSurfaces(int count, int seed) => OnSurfaces(BuiltIn, count, seed);

    public static Vector3[] OnSurfaces(Hall hall, int count, int seed)
    {
        var areas = new double[hall.TriangleCount];
        double total = 0;
        for (var t = 0; t < areas.Length; t++)
        {
            total += Vector3.Cross(hall.B[t] - hall.A[t], hall.C[t] - hall.A[t]).Length() / 2;
            areas[t] = total;
        }
        var random = new Random(seed);
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var t = Array.BinarySearch(areas, random.NextDouble() * total);
            if (t < 0) t = ~t;
            t = Math.Min(t, areas.Length - 1);
            float u = (float)random.NextDouble(), v = (float)random.NextDouble();
            if (u + v > 1) { u = 1 - u; v = 1 - v; }
            points[i] = hall.A[t] + (hall.B[t] - hall.A[t]) * u + (hall.C[t] - hall.A[t]) * v;
        }
        return points;
    }
}
