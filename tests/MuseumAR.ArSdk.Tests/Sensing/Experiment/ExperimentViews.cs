using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing.Experiment;

/// <summary>
/// The experiment's fixed views of a hall, drawn from a seed: the same views for every sensing
/// mode, so their figures compare. Standing views (near the scan's route, or anywhere) and views of
/// paintings are kept only where the camera sees a part of the hall the scan mapped (twice
/// <see cref="MapVisibility.Enough"/> of the exact scan's points in view, within range and not
/// hidden: clear of exact sensing's own threshold), as a benchmark's queries are taken where its
/// map is. All but the standing views are judged by what a grid of rays through the view meets.
/// </summary>
public static class ExperimentViews
{
    /// <summary>The field of view and aspect the fixture's camera sees with (60° vertical, a 1080 × 1920 portrait screen).</summary>
    private const float VerticalFov = 60f, Aspect = 1080f / 1920f, Range = 5f;

    /// <summary>Every set's views for a hall, in a fixed order.</summary>
    public static List<ExperimentView> Make(Hall hall, DeviceRoute scan, IReadOnlyList<Vector3> scannedHallPoints, ExperimentSize size, int seed)
    {
        var views = new List<ExperimentView>();
        foreach (var set in Enum.GetValues<ViewSet>())
        {
            var random = new Random(seed * 31 + (int)set);
            var wanted = size.Of(set);
            var made = 0;
            for (var attempt = 0; made < wanted && attempt < wanted * 400; attempt++)
            {
                var view = set switch
                {
                    ViewSet.Standing => NearTheRoute(hall, scan, scannedHallPoints, random),
                    ViewSet.Anywhere => Anywhere(hall, scannedHallPoints, random),
                    ViewSet.Paintings or ViewSet.DarkPainting => FacingAPainting(hall, scannedHallPoints, random),
                    ViewSet.BlankWall => FacingAWall(hall, random),
                    ViewSet.Floor => LookingDown(hall, random),
                    _ => null,
                };
                if (view is not { } v) continue;
                views.Add(v with { Set = set });
                made++;
            }
            if (made < wanted) throw new InvalidOperationException($"hall '{hall.Name}' gave only {made} of {wanted} {set} views");
        }
        return views;
    }

    /// <summary>A visitor's view about where the scan was at a moment of its route: up to a metre off it, eyes 1.2–1.8 m up, 30° off its heading, 10° off its pitch.</summary>
    private static ExperimentView? NearTheRoute(Hall hall, DeviceRoute scan, IReadOnlyList<Vector3> scanned, Random random)
    {
        var (on, yaw, pitch) = scan.Sample(random.NextSingle() * scan.Duration);
        var angle = random.NextSingle() * MathF.PI * 2;
        var off = MathF.Sqrt(random.NextSingle());
        var at = new Vector3(on.X + off * MathF.Cos(angle), 1.2f + random.NextSingle() * 0.6f, on.Z + off * MathF.Sin(angle));
        return Seeing(hall, at, yaw + random.NextSingle() * 60 - 30, pitch + random.NextSingle() * 20 - 10, scanned, ViewSet.Standing);
    }

    /// <summary>A standing visitor's view anywhere (eyes 1.2–1.8 m up, any heading, a little up or down).</summary>
    private static ExperimentView? Anywhere(Hall hall, IReadOnlyList<Vector3> scanned, Random random)
    {
        var (min, max) = hall.Bounds;
        var at = new Vector3(min.X + random.NextSingle() * (max.X - min.X), min.Y + 1.2f + random.NextSingle() * 0.6f, min.Z + random.NextSingle() * (max.Z - min.Z));
        return Seeing(hall, at, random.NextSingle() * 360, random.NextSingle() * 30 - 20, scanned, ViewSet.Anywhere);
    }

    // The view where a visitor can stand and it sees the scanned map, else null.
    private static ExperimentView? Seeing(Hall hall, Vector3 at, float yaw, float pitch, IReadOnlyList<Vector3> scanned, ViewSet set)
    {
        if (!hall.IsWalkable(at)) return null;
        const int seen = 2 * MapVisibility.Enough;
        return SeenPoints(hall, at, yaw, pitch, scanned, seen) >= seen ? new ExperimentView(set, at, yaw, pitch) : null;
    }

    /// <summary>1–2.5 m in front of a painting, up to 30° to its side, aimed at its middle (±3°), the picture at least 40 % of the view, and as much of the scan's map in it as a standing view.</summary>
    private static ExperimentView? FacingAPainting(Hall hall, IReadOnlyList<Vector3> scanned, Random random)
    {
        if (hall.Paintings.Count == 0) return null;
        var painting = hall.Paintings[random.Next(hall.Paintings.Count)];
        var normal = painting.Normal;
        var flat = Vector3.Normalize(new Vector3(normal.X, 0, normal.Z));
        var side = (random.NextSingle() * 60 - 30) * MathF.PI / 180f;
        var out_ = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, side));
        var distance = 1f + random.NextSingle() * 1.5f;
        var at = painting.Centre + out_ * distance;
        at.Y = Math.Clamp(painting.Centre.Y + random.NextSingle() * 0.4f - 0.2f, 1.2f, 1.8f);
        if (!hall.IsWalkable(at) || !hall.IsVisible(at, painting.Centre)) return null;
        var (yaw, pitch) = Aim(painting.Centre - at);
        yaw += random.NextSingle() * 6 - 3;
        pitch += random.NextSingle() * 6 - 3;
        if (Share(hall, at, yaw, pitch, SurfaceKind.Picture) < 0.4f) return null;
        // Of a painting the scan mapped (a poster or a page it passed by is not in its map).
        const int seen = 2 * MapVisibility.Enough;
        return SeenPoints(hall, at, yaw, pitch, scanned, seen) >= seen ? new ExperimentView(ViewSet.Paintings, at, yaw, pitch) : null;
    }

    /// <summary>0.8 m from a wall, facing it, eyes 1.3–1.8 m up, nothing but the wall in view.</summary>
    private static ExperimentView? FacingAWall(Hall hall, Random random)
    {
        var walls = hall.Surfaces.Where(s => s.Kind == SurfaceKind.Wall).ToArray();
        if (walls.Length == 0) return null;
        var surface = walls[random.Next(walls.Length)];
        var t = surface.FirstTriangle + random.Next(surface.TriangleCount);
        var normal = hall.Normals[t];
        if (MathF.Abs(normal.Y) > 0.1f) return null;
        var (r1, r2) = (MathF.Sqrt(random.NextSingle()), random.NextSingle());
        var onWall = hall.A[t] * (1 - r1) + hall.B[t] * (r1 * (1 - r2)) + hall.C[t] * (r1 * r2);
        var flat = Vector3.Normalize(new Vector3(normal.X, 0, normal.Z));
        // The wall's inside is the side a visitor can stand on.
        foreach (var way in new[] { flat, -flat })
        {
            var at = onWall + way * 0.8f;
            at.Y = 1.3f + random.NextSingle() * 0.5f;
            if (!hall.IsWalkable(at)) continue;
            var (yaw, pitch) = Aim(-way);
            pitch += random.NextSingle() * 10 - 5;
            if (!hall.Raycast(at, -way, 1f, out var hit) || hit.Surface.Kind != SurfaceKind.Wall) continue;
            return Share(hall, at, yaw, pitch, SurfaceKind.Wall) >= 0.98f ? new ExperimentView(ViewSet.BlankWall, at, yaw, pitch) : null;
        }
        return null;
    }

    /// <summary>Standing anywhere, eyes 1.2–1.6 m up, looking 70–89° down, nothing but floor in view.</summary>
    private static ExperimentView? LookingDown(Hall hall, Random random)
    {
        var (min, max) = hall.Bounds;
        var at = new Vector3(min.X + random.NextSingle() * (max.X - min.X), min.Y + 1.2f + random.NextSingle() * 0.4f, min.Z + random.NextSingle() * (max.Z - min.Z));
        if (!hall.IsWalkable(at)) return null;
        var yaw = random.NextSingle() * 360;
        var pitch = -70 - random.NextSingle() * 19;
        return Share(hall, at, yaw, pitch, SurfaceKind.Floor) >= 0.98f ? new ExperimentView(ViewSet.Floor, at, yaw, pitch) : null;
    }

    /// <summary>Yaw and pitch (degrees) that look along a direction: yaw 0 looks toward −Z, positive turns left.</summary>
    public static (float Yaw, float Pitch) Aim(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        return (MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI, MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI);
    }

    /// <summary>The share of a grid of rays through the view (9 × 16) that meets a surface of a kind within range.</summary>
    public static float Share(Hall hall, Vector3 at, float yaw, float pitch, SurfaceKind kind)
    {
        var rotation = HallDevice.Rotation(yaw, pitch);
        var tan = MathF.Tan(VerticalFov * MathF.PI / 360f);
        const int columns = 9, rows = 16;
        var hits = 0;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                var x = ((c + 0.5f) / columns * 2 - 1) * tan * Aspect;
                var y = ((r + 0.5f) / rows * 2 - 1) * tan;
                var direction = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, -1), rotation));
                if (hall.Raycast(at, direction, Range, out var hit) && hit.Surface.Kind == kind) hits++;
            }
        return hits / (float)(columns * rows);
    }

    /// <summary>How many of a set of hall points the view sees (in view, within range, not hidden), counting up to <paramref name="enough"/>.</summary>
    public static int SeenPoints(Hall hall, Vector3 at, float yaw, float pitch, IReadOnlyList<Vector3> points, int enough)
    {
        var inverse = Quaternion.Conjugate(HallDevice.Rotation(yaw, pitch));
        var tan = MathF.Tan(VerticalFov * MathF.PI / 360f);
        var seen = 0;
        foreach (var p in points)
        {
            var local = Vector3.Transform(p - at, inverse);
            var depth = -local.Z;
            if (depth <= 0.05f || local.LengthSquared() > Range * Range) continue;
            if (MathF.Abs(local.X) > depth * tan * Aspect || MathF.Abs(local.Y) > depth * tan) continue;
            if (!hall.IsVisible(at, p)) continue;
            if (++seen >= enough) break;
        }
        return seen;
    }
}
