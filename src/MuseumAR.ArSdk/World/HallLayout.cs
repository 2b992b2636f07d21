using System.Numerics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// Builds the museum hall. The layout is fixed; only the SDK's sampling varies with the seed.
///
/// Frame: metres, origin at the centre of the floor, +Y up; yaw 0 looks toward −Z ("north"),
/// positive yaw turns left (toward −X, "west").
/// - Floor x ∈ [−7, 7], z ∈ [−4.5, 4.5]; ceiling at y = 4; four walls 4 m high.
/// - A doorway in the south wall (z = 4.5) at x ∈ [−1, 1], 2.2 m high; nothing lies beyond it.
/// - Paintings, centre height 1.6 m, facing into the hall, each in a gilt frame 6 cm wide:
///   P1 1.2 × 0.8 m on the north wall at x = −3 (the image target of the image-target scenes);
///   P2 1.0 × 1.0 m on the north wall at x = 3; P3 1.6 × 0.9 m on the west wall (x = −7) at z = 0;
///   P4 0.8 × 1.2 m on the east wall (x = 7) at z = −1.
/// - Three plinths 0.6 × 0.9 × 0.6 m standing at (−3, 0, 0), (0, 0, −1.5) and (3, 0, 0), carrying
///   a bronze sphere (r 0.25 m), two stacked cubes (0.36 m turned 45°, 0.22 m on top) and a
///   terracotta pyramid (base 0.44 m, 0.6 m high).
/// - The visitor starts at (0, 1.5, 3), yaw 0, pitch 0 (see <see cref="StartPosition"/>).
/// Large faces are cut into cells of at most half a metre, so the dense mesh grows block by block.
/// </summary>
public static class HallLayout
{
    /// <summary>Half the hall's width (x).</summary>
    public const float HalfWidth = 7f;

    /// <summary>Half the hall's depth (z).</summary>
    public const float HalfDepth = 4.5f;

    /// <summary>Height of the walls.</summary>
    public const float WallHeight = 4f;

    /// <summary>Half the doorway's width.</summary>
    public const float DoorHalfWidth = 1f;

    /// <summary>Height of the doorway.</summary>
    public const float DoorHeight = 2.2f;

    /// <summary>Size of a plinth.</summary>
    public static readonly Vector3 PlinthSize = new(0.6f, 0.9f, 0.6f);

    /// <summary>Where the plinths stand (on the floor).</summary>
    public static readonly Vector3[] PlinthPositions = { new(-3, 0, 0), new(0, 0, -1.5f), new(3, 0, 0) };

    /// <summary>Where the visitor starts.</summary>
    public static readonly Vector3 StartPosition = new(0, 1.5f, 3);

    /// <summary>Yaw at the start, degrees.</summary>
    public const float StartYaw = 0f;

    /// <summary>Pitch at the start, degrees.</summary>
    public const float StartPitch = 0f;

    private const float Cell = 0.5f;

    internal static Hall Build()
    {
        var m = new Builder();
        var floor = Rgb(0.55f, 0.42f, 0.30f);
        var wall = Rgb(0.86f, 0.84f, 0.78f);
        m.Quad(m.Surface("Floor", SurfaceKind.Floor, floor), new(-HalfWidth, 0, HalfDepth), new(2 * HalfWidth, 0, 0), new(0, 0, -2 * HalfDepth));
        m.Quad(m.Surface("Ceiling", SurfaceKind.Ceiling, Rgb(0.93f, 0.93f, 0.91f)), new(-HalfWidth, WallHeight, -HalfDepth), new(2 * HalfWidth, 0, 0), new(0, 0, 2 * HalfDepth));
        m.Quad(m.Surface("NorthWall", SurfaceKind.Wall, wall), new(-HalfWidth, 0, -HalfDepth), new(2 * HalfWidth, 0, 0), new(0, WallHeight, 0));
        var south = m.Surface("SouthWall", SurfaceKind.Wall, wall);
        m.Quad(south, new(HalfWidth, 0, HalfDepth), new(-(HalfWidth - DoorHalfWidth), 0, 0), new(0, WallHeight, 0));
        m.Quad(south, new(-DoorHalfWidth, 0, HalfDepth), new(-(HalfWidth - DoorHalfWidth), 0, 0), new(0, WallHeight, 0));
        m.Quad(south, new(DoorHalfWidth, DoorHeight, HalfDepth), new(-2 * DoorHalfWidth, 0, 0), new(0, WallHeight - DoorHeight, 0));
        m.Quad(m.Surface("WestWall", SurfaceKind.Wall, wall), new(-HalfWidth, 0, HalfDepth), new(0, 0, -2 * HalfDepth), new(0, WallHeight, 0));
        m.Quad(m.Surface("EastWall", SurfaceKind.Wall, wall), new(HalfWidth, 0, -HalfDepth), new(0, 0, 2 * HalfDepth), new(0, WallHeight, 0));

        var paintings = new List<Painting>
        {
            AddPainting(m, "P1", new(-3, 1.6f, -HalfDepth), 0, 1.2f, 0.8f),
            AddPainting(m, "P2", new(3, 1.6f, -HalfDepth), 0, 1.0f, 1.0f),
            AddPainting(m, "P3", new(-HalfWidth, 1.6f, 0), 90, 1.6f, 0.9f),
            AddPainting(m, "P4", new(HalfWidth, 1.6f, -1), -90, 0.8f, 1.2f),
        };

        var stone = Rgb(0.90f, 0.90f, 0.88f);
        var obstacles = new List<HallObstacle>();
        for (var i = 0; i < PlinthPositions.Length; i++)
        {
            var p = PlinthPositions[i];
            m.Box(m.Surface($"Plinth{i + 1}", SurfaceKind.Plinth, stone), p + new Vector3(0, PlinthSize.Y / 2, 0), PlinthSize, 0);
            obstacles.Add(new HallObstacle(p - new Vector3(PlinthSize.X / 2, 0, PlinthSize.Z / 2), p + new Vector3(PlinthSize.X / 2, 1.55f, PlinthSize.Z / 2)));
        }
        var top = PlinthSize.Y;
        m.Sphere(m.Surface("Sphere", SurfaceKind.Sculpture, Rgb(0.62f, 0.42f, 0.20f)), PlinthPositions[0] + new Vector3(0, top + 0.25f, 0), 0.25f, 16, 10);
        var cubes = m.Surface("Cubes", SurfaceKind.Sculpture, Rgb(0.50f, 0.60f, 0.78f));
        m.Box(cubes, PlinthPositions[1] + new Vector3(0, top + 0.18f, 0), new Vector3(0.36f), 45);
        m.Box(cubes, PlinthPositions[1] + new Vector3(0, top + 0.36f + 0.11f, 0), new Vector3(0.22f), 0);
        m.Pyramid(m.Surface("Pyramid", SurfaceKind.Sculpture, Rgb(0.76f, 0.40f, 0.28f)), PlinthPositions[2] + new Vector3(0, top, 0), 0.44f, 0.6f);

        return m.Finish(paintings, obstacles);
    }

    private static Painting AddPainting(Builder m, string name, Vector3 onWall, float yaw, float width, float height)
    {
        var facing = Pose.FromYaw(Vector3.Zero, yaw);
        var normal = facing.TransformDirection(Vector3.UnitZ);
        var right = facing.TransformDirection(Vector3.UnitX);
        var centre = onWall + normal * 0.02f;
        var painting = new Painting(name, centre, yaw, width, height, PaintingPictures.Make(name, width, height));
        var picture = m.Surface(name, SurfaceKind.Picture, Color.White);
        picture.Painting = painting;
        m.Quad(picture, centre - right * (width / 2) - Vector3.UnitY * (height / 2), right * width, Vector3.UnitY * height);
        var frame = m.Surface(name + "Frame", SurfaceKind.Frame, Rgb(0.78f, 0.62f, 0.25f));
        frame.Painting = painting;
        const float bar = 0.06f, depth = 0.04f;
        var mid = onWall + normal * (depth / 2);
        var (w, h) = (width + 2 * bar, height + 2 * bar);
        m.Box(frame, mid + Vector3.UnitY * (height / 2 + bar / 2), new Vector3(w, bar, depth), yaw);
        m.Box(frame, mid - Vector3.UnitY * (height / 2 + bar / 2), new Vector3(w, bar, depth), yaw);
        m.Box(frame, mid + right * (width / 2 + bar / 2), new Vector3(bar, height, depth), yaw);
        m.Box(frame, mid - right * (width / 2 + bar / 2), new Vector3(bar, height, depth), yaw);
        return painting;
    }

    private static Color Rgb(float r, float g, float b) => new(r, g, b, 1);

    private sealed class Builder
    {
        private readonly List<Vector3> a = new(), b = new(), c = new();
        private readonly List<int> surfaceOf = new();
        private readonly List<HallSurface> surfaces = new();
        private HallSurface? open;

        public HallSurface Surface(string name, SurfaceKind kind, Color color)
        {
            Close();
            open = new HallSurface(name, kind, color, surfaces.Count) { FirstTriangle = a.Count };
            surfaces.Add(open);
            return open;
        }

        /// <summary>A rectangle origin + s·u + t·v (s, t in 0..1), seen from the side u × v points to, cut into cells.</summary>
        public void Quad(HallSurface s, Vector3 origin, Vector3 u, Vector3 v)
        {
            var nu = Math.Max(1, (int)MathF.Ceiling(u.Length() / Cell - 1e-3f));
            var nv = Math.Max(1, (int)MathF.Ceiling(v.Length() / Cell - 1e-3f));
            for (var i = 0; i < nu; i++)
                for (var j = 0; j < nv; j++)
                {
                    var p00 = origin + u * ((float)i / nu) + v * ((float)j / nv);
                    var p10 = origin + u * ((float)(i + 1) / nu) + v * ((float)j / nv);
                    var p11 = origin + u * ((float)(i + 1) / nu) + v * ((float)(j + 1) / nv);
                    var p01 = origin + u * ((float)i / nu) + v * ((float)(j + 1) / nv);
                    Triangle(s, p00, p10, p11);
                    Triangle(s, p00, p11, p01);
                }
        }

        public void Box(HallSurface s, Vector3 centre, Vector3 size, float yaw)
        {
            var pose = Pose.FromYaw(centre, yaw);
            var h = size / 2;
            Vector3 P(float x, float y, float z) => pose.TransformPoint(new Vector3(x, y, z));
            Vector3 D(float x, float y, float z) => pose.TransformDirection(new Vector3(x, y, z));
            Quad(s, P(-h.X, -h.Y, h.Z), D(size.X, 0, 0), D(0, size.Y, 0));      // +Z
            Quad(s, P(h.X, -h.Y, -h.Z), D(-size.X, 0, 0), D(0, size.Y, 0));     // −Z
            Quad(s, P(h.X, -h.Y, h.Z), D(0, 0, -size.Z), D(0, size.Y, 0));      // +X
            Quad(s, P(-h.X, -h.Y, -h.Z), D(0, 0, size.Z), D(0, size.Y, 0));     // −X
            Quad(s, P(-h.X, h.Y, h.Z), D(size.X, 0, 0), D(0, 0, -size.Z));      // +Y
            Quad(s, P(-h.X, -h.Y, -h.Z), D(size.X, 0, 0), D(0, 0, size.Z));     // −Y
        }

        public void Sphere(HallSurface s, Vector3 centre, float radius, int slices, int stacks)
        {
            Vector3 At(int i, int j)
            {
                var phi = MathF.PI * i / stacks;
                var theta = 2 * MathF.PI * j / slices;
                return centre + radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
            }
            for (var i = 0; i < stacks; i++)
                for (var j = 0; j < slices; j++)
                {
                    if (i > 0) Triangle(s, At(i, j), At(i + 1, j), At(i, j + 1));
                    if (i < stacks - 1) Triangle(s, At(i, j + 1), At(i + 1, j), At(i + 1, j + 1));
                }
        }

        public void Pyramid(HallSurface s, Vector3 baseCentre, float side, float height)
        {
            var h = side / 2;
            var apex = baseCentre + new Vector3(0, height, 0);
            Vector3[] corners = { baseCentre + new Vector3(-h, 0, h), baseCentre + new Vector3(h, 0, h), baseCentre + new Vector3(h, 0, -h), baseCentre + new Vector3(-h, 0, -h) };
            for (var i = 0; i < 4; i++) Triangle(s, corners[i], corners[(i + 1) % 4], apex);
            Triangle(s, corners[0], corners[2], corners[1]);
            Triangle(s, corners[0], corners[3], corners[2]);
        }

        private void Triangle(HallSurface s, Vector3 p, Vector3 q, Vector3 r)
        {
            if (s != open) throw new InvalidOperationException($"surface '{s.Name}' is not the one being built");
            a.Add(p);
            b.Add(q);
            c.Add(r);
            surfaceOf.Add(s.Index);
        }

        private void Close()
        {
            if (open is not null) open.TriangleCount = a.Count - open.FirstTriangle;
        }

        public Hall Finish(List<Painting> paintings, List<HallObstacle> obstacles)
        {
            Close();
            return new Hall(a.ToArray(), b.ToArray(), c.ToArray(), surfaceOf.ToArray(), surfaces, paintings, obstacles);
        }
    }
}
