using System.Numerics;
using System.Runtime.CompilerServices;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// A floor plan of a hall, read from its surfaces so it fits any hall: everything that stands on the
/// floor (walls, plinths, benches...) cut at <see cref="CutHeight"/> above the floor, as line
/// segments; the floor's extent; and the paintings with the way they face. Plan coordinates are the
/// hall's x (east) and z (south), in metres, so a plan drawn with +y down has north at the top.
/// </summary>
public sealed class HallPlan
{
    /// <summary>Height above the floor at which the plan cuts what stands on it (below the plinths' tops, above a doorway's sill).</summary>
    public const float CutHeight = 0.5f;

    private static readonly ConditionalWeakTable<Hall, HallPlan> Plans = new();

    private HallPlan(IReadOnlyList<(Vector2 A, Vector2 B)> lines, Vector2 min, Vector2 max, IReadOnlyList<PlanPainting> paintings)
    {
        Lines = lines;
        Min = min;
        Max = max;
        Paintings = paintings;
    }

    /// <summary>The cut outline of walls and exhibits, as segments.</summary>
    public IReadOnlyList<(Vector2 A, Vector2 B)> Lines { get; }

    /// <summary>The north-west corner of the floor's extent.</summary>
    public Vector2 Min { get; }

    /// <summary>The south-east corner of the floor's extent.</summary>
    public Vector2 Max { get; }

    /// <summary>The paintings: where each hangs and which way it faces, on the plan.</summary>
    public IReadOnlyList<PlanPainting> Paintings { get; }

    /// <summary>The plan of a hall (made once per hall).</summary>
    public static HallPlan Of(Hall hall) => Plans.GetValue(hall, Make);

    /// <summary>A point of the hall on the plan.</summary>
    public static Vector2 ToPlan(Vector3 hallPoint) => new(hallPoint.X, hallPoint.Z);

    /// <summary>The unit direction on the plan of a heading (yaw 0 looks north, toward −z; positive yaw turns left, toward west).</summary>
    public static Vector2 Heading(float yawDegrees)
    {
        var yaw = yawDegrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(yaw), -MathF.Cos(yaw));
    }

    private static HallPlan Make(Hall hall)
    {
        var floorY = float.PositiveInfinity;
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (var t = 0; t < hall.TriangleCount; t++)
        {
            if (hall.Surfaces[hall.SurfaceOf[t]].Kind != SurfaceKind.Floor) continue;
            foreach (var p in new[] { hall.A[t], hall.B[t], hall.C[t] })
            {
                floorY = MathF.Min(floorY, p.Y);
                min = Vector2.Min(min, ToPlan(p));
                max = Vector2.Max(max, ToPlan(p));
            }
        }
        if (float.IsInfinity(floorY)) floorY = 0;

        var cut = floorY + CutHeight;
        var lines = new List<(Vector2, Vector2)>();
        for (var t = 0; t < hall.TriangleCount; t++)
        {
            var kind = hall.Surfaces[hall.SurfaceOf[t]].Kind;
            if (kind is SurfaceKind.Floor or SurfaceKind.Ceiling) continue;
            if (Cut(hall.A[t], hall.B[t], hall.C[t], cut) is { } segment) lines.Add(segment);
        }
        lines = Join(lines);
        if (float.IsInfinity(min.X))
        {
            // No floor: the plan spans what it cut.
            foreach (var (a, b) in lines)
            {
                min = Vector2.Min(min, Vector2.Min(a, b));
                max = Vector2.Max(max, Vector2.Max(a, b));
            }
            if (float.IsInfinity(min.X)) (min, max) = (Vector2.Zero, Vector2.Zero);
        }

        var paintings = hall.Paintings
            .Select(p => new PlanPainting(p.Name, ToPlan(p.Centre), Facing(p.Normal)))
            .ToArray();
        return new HallPlan(lines, min, max, paintings);
    }

    private static Vector2 Facing(Vector3 normal)
    {
        var flat = new Vector2(normal.X, normal.Z);
        return flat.LengthSquared() > 1e-8f ? Vector2.Normalize(flat) : Vector2.Zero;
    }

    // Faces are cut into cells, so a wall comes out as a run of short segments on one line, some twice:
    // segments on the same line (to a millimetre and a milliradian) that touch or overlap become one.
    private static List<(Vector2, Vector2)> Join(List<(Vector2 A, Vector2 B)> segments)
    {
        var byLine = new Dictionary<(long Angle, long Offset), List<(float From, float To)>>();
        var lineOf = new Dictionary<(long, long), (Vector2 Direction, Vector2 Base)>();
        foreach (var (a, b) in segments)
        {
            var d = Vector2.Normalize(b - a);
            if (d.X < 0 || (d.X == 0 && d.Y < 0)) d = -d;
            var normal = new Vector2(-d.Y, d.X);
            var offset = Vector2.Dot(normal, a);
            var key = ((long)MathF.Round(MathF.Atan2(d.Y, d.X) * 1000), (long)MathF.Round(offset * 1000));
            if (!byLine.TryGetValue(key, out var spans))
            {
                byLine[key] = spans = new List<(float, float)>();
                lineOf[key] = (d, normal * offset);
            }
            var (ta, tb) = (Vector2.Dot(d, a), Vector2.Dot(d, b));
            spans.Add((MathF.Min(ta, tb), MathF.Max(ta, tb)));
        }
        var joined = new List<(Vector2, Vector2)>();
        foreach (var (key, spans) in byLine)
        {
            var (d, at) = lineOf[key];
            spans.Sort((x, y) => x.From.CompareTo(y.From));
            var (from, to) = spans[0];
            for (var i = 1; i <= spans.Count; i++)
            {
                if (i < spans.Count && spans[i].From <= to + 1e-3f) { to = MathF.Max(to, spans[i].To); continue; }
                joined.Add((at + d * from, at + d * to));
                if (i < spans.Count) (from, to) = spans[i];
            }
        }
        return joined;
    }

    // Where a triangle crosses the horizontal plane at height y: a segment, or nothing. A corner
    // on the plane counts as below it, so faces cut into cells that end at that very height give one
    // segment (from the cells above), not none and not two.
    private static (Vector2, Vector2)? Cut(Vector3 a, Vector3 b, Vector3 c, float y)
    {
        Vector2? first = null, second = null;
        void Edge(Vector3 p, Vector3 q)
        {
            if ((p.Y > y) == (q.Y > y)) return;
            var crossing = ToPlan(Vector3.Lerp(p, q, (y - p.Y) / (q.Y - p.Y)));
            if (first is null) first = crossing; else second ??= crossing;
        }
        Edge(a, b);
        Edge(b, c);
        Edge(c, a);
        if (first is not { } from || second is not { } to || Vector2.DistanceSquared(from, to) < 1e-10f) return null;
        return (from, to);
    }
}
