using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// How many of a map's points the camera sees: in view, in range and not hidden behind the hall.
/// The points are kept in cells of a grid in the map's frame. A check takes the cells the view
/// can reach, nearest first, and tests their points one by one, each point in view costing one
/// ray; it stops once <see cref="Cap"/> points are seen or every candidate is tested. A check may
/// span frames: each frame hands it a share of a budget (<see cref="VisibilityBudget"/>), so many
/// maps cost no more than the budget. A map whose bounds are out of view is done with at once.
/// </summary>
internal sealed class MapVisibility
{
    /// <summary>Points seen that localize a map (fewer for maps of fewer than twice as many points).</summary>
    public const int Enough = 40;

    /// <summary>A check stops once it has seen this many points: enough to rank maps against each other.</summary>
    public const int Cap = 100;

    /// <summary>Edge of a grid cell, metres.</summary>
    public const float CellSize = 1f;

    private readonly Vector3[] points;   // in cell order
    private readonly int[] pointIds;     // the caller's index of each point in cell order
    private readonly Cell[] cells;
    private readonly int[] visible = new int[Cap];
    private int[] scanCells = Array.Empty<int>();
    private float[] scanKeys = Array.Empty<float>();
    private int scanCellCount, cursorCell, cursorPoint, seen;
    private bool running;

    public MapVisibility(ReadOnlySpan<Vector3> mapPoints)
    {
        Count = mapPoints.Length;
        Required = Math.Min(Enough, Math.Max(10, Count / 2));
        points = new Vector3[Count];
        pointIds = new int[Count];
        if (Count == 0)
        {
            cells = Array.Empty<Cell>();
            return;
        }
        var keys = new long[Count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < Count; i++)
        {
            var p = mapPoints[i];
            keys[i] = Key(p);
            pointIds[i] = i;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = (min, max);
        // Sort by cell, then each cell's points back into their own order.
        Array.Sort(keys, pointIds);
        for (int a = 0, b = 1; b <= Count; b++)
        {
            if (b < Count && keys[b] == keys[a]) continue;
            Array.Sort(pointIds, a, b - a);
            a = b;
        }
        var list = new List<Cell>();
        var start = 0;
        for (var i = 1; i <= Count; i++)
        {
            if (i < Count && keys[i] == keys[start]) continue;
            var cmin = new Vector3(float.MaxValue);
            var cmax = new Vector3(float.MinValue);
            for (var k = start; k < i; k++)
            {
                var p = mapPoints[pointIds[k]];
                points[k] = p;
                cmin = Vector3.Min(cmin, p);
                cmax = Vector3.Max(cmax, p);
            }
            list.Add(new Cell(cmin, cmax, start, i - start));
            start = i;
        }
        cells = list.ToArray();
    }

    /// <summary>Points of the map.</summary>
    public int Count { get; }

    /// <summary>Points that must be seen to localize against this map.</summary>
    public int Required { get; }

    /// <summary>The box around the map's points, in the map's frame.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>Points seen by the last finished check (at most <see cref="Cap"/>).</summary>
    public int LastSeen { get; private set; }

    /// <summary>The indices (into the points the visibility was made from) of the points the last finished check saw.</summary>
    public ReadOnlySpan<int> LastVisible => visible.AsSpan(0, LastSeen);

    /// <summary>Checks finished since the visibility was made or restarted.</summary>
    public int Checks { get; private set; }

    /// <summary>True when the last finished check saw enough to localize.</summary>
    public bool SeenEnough => LastSeen >= Required;

    /// <summary>Drops the running check and forgets what was seen.</summary>
    public void Restart()
    {
        running = false;
        LastSeen = 0;
        Checks = 0;
    }

    /// <summary>
    /// Advances the running check (starting one when none runs) as far as the budget allows; true
    /// when a check finished in this call (its result is in <see cref="LastSeen"/>).
    /// </summary>
    public bool Step(in Sensor sensor, Pose mapPose, float range, ref VisibilityBudget budget)
    {
        if (!running)
        {
            if (!budget.CanStart) return false;
            Begin(sensor, mapPose, range, ref budget);
            if (!running) return Finish();
        }
        var from = sensor.Pose.Position;
        while (cursorCell < scanCellCount)
        {
            ref readonly var cell = ref cells[scanCells[cursorCell]];
            while (cursorPoint < cell.Count)
            {
                if (!budget.TakeTest()) return false;
                var k = cell.Start + cursorPoint;
                var hallPoint = mapPose.TransformPoint(points[k]);
                if (sensor.InView(hallPoint, range, out _))
                {
                    if (!budget.TakeRay())
                    {
                        budget.ReturnTest();
                        return false;
                    }
                    if (sensor.Hall.IsVisible(from, hallPoint))
                    {
                        visible[seen++] = pointIds[k];
                        if (seen == Cap)
                        {
                            cursorPoint++;
                            return Finish();
                        }
                    }
                }
                cursorPoint++;
            }
            cursorCell++;
            cursorPoint = 0;
        }
        return Finish();
    }

    /// <summary>Every point tested at once, without a budget: how many the camera sees (for checks and benchmarks).</summary>
    public int CountAll(in Sensor sensor, Pose mapPose, float range)
    {
        var n = 0;
        foreach (var p in points)
        {
            var hallPoint = mapPose.TransformPoint(p);
            if (sensor.InView(hallPoint, range, out _) && sensor.Hall.IsVisible(sensor.Pose.Position, hallPoint)) n++;
        }
        return n;
    }

    /// <summary>True when the map's box may be in view and in range (eight corners against the view's cone and the range's sphere).</summary>
    public bool MayBeInView(in Sensor sensor, Pose mapPose, float range)
    {
        if (Count == 0) return false;
        var (min, max) = Bounds;
        var centre = mapPose.TransformPoint((min + max) * 0.5f);
        var radius = Vector3.Distance(min, max) * 0.5f;
        return sensor.SphereMayBeInView(centre, radius, range);
    }

    private void Begin(in Sensor sensor, Pose mapPose, float range, ref VisibilityBudget budget)
    {
        budget.NoteStart(cells.Length);
        seen = 0;
        cursorCell = 0;
        cursorPoint = 0;
        scanCellCount = 0;
        if (!MayBeInView(sensor, mapPose, range)) return;
        if (scanCells.Length < cells.Length)
        {
            scanCells = new int[cells.Length];
            scanKeys = new float[cells.Length];
        }
        for (var i = 0; i < cells.Length; i++)
        {
            ref readonly var c = ref cells[i];
            var centre = mapPose.TransformPoint((c.Min + c.Max) * 0.5f);
            var radius = Vector3.Distance(c.Min, c.Max) * 0.5f + 1e-3f;
            if (!sensor.SphereMayBeInView(centre, radius, range)) continue;
            scanCells[scanCellCount] = i;
            // Nearest cells first: the points nearest the camera are the likeliest to be seen.
            scanKeys[scanCellCount++] = MathF.Max(0, Vector3.Distance(centre, sensor.Pose.Position) - radius);
        }
        // The same cells in the same order give the same sort: a check is the same on every run.
        Array.Sort(scanKeys, scanCells, 0, scanCellCount);
        running = scanCellCount > 0;
    }

    private bool Finish()
    {
        running = false;
        LastSeen = seen;
        Checks++;
        return true;
    }

    private static long Key(Vector3 p)
    {
        static long C(float x) => (long)MathF.Floor(x / CellSize) & 0x1FFFFF;
        return (C(p.X) << 42) | (C(p.Y) << 21) | C(p.Z);
    }

    private readonly record struct Cell(Vector3 Min, Vector3 Max, int Start, int Count);
}
