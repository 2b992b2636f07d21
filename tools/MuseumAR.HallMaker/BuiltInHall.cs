using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.HallMaker;

/// <summary>
/// The built-in hall, written to assets/halls/hall.glb. Its layout is fixed; only the SDK's
/// sampling varies with the seed.
///
/// Frame: metres, origin at the centre of the floor, +Y up; yaw 0 looks toward −Z ("north"),
/// positive yaw turns left (toward −X, "west").
/// - Floor x ∈ [−7, 7], z ∈ [−4.5, 4.5]; ceiling at y = 4; four walls 4 m high.
/// - A doorway in the south wall (z = 4.5) at x ∈ [−1, 1], 2.2 m high, into a corridor as wide and
///   as high that ends in a wall 3 m on (z = 7.5), so a visitor who walks out finds walls, not a void.
/// - Paintings, centre height 1.6 m, facing into the hall, each in a gilt frame 6 cm wide:
///   P1 1.2 × 0.8 m on the north wall at x = −3 (the image target of the image-target scenes, its
///   extras "imageTarget" the words of their hint: "the painting on the north wall, left of centre");
///   P2 1.0 × 1.0 m on the north wall at x = 3; P3 1.6 × 0.9 m on the west wall (x = −7) at z = 0;
///   P4 0.8 × 1.2 m on the east wall (x = 7) at z = −1.
/// - Three copies of the exhibition poster (0.6 × 0.85 m, <see cref="Posters"/>) on the south wall
///   west of the doorway at x = −4.3, −3.3 and −2.3, centre height 1.6 m, facing north: one image
///   target, "Poster", seen as three.
/// - Three plinths 0.6 × 0.9 × 0.6 m standing at (−3, 0, 0), (0, 0, −1.5) and (3, 0, 0), carrying
///   a bronze sphere (r 0.25 m), two stacked cubes (0.36 m turned 45°, 0.22 m on top, painted with
///   bold shapes so a camera can tell each of their faces from the others; the hall's object target,
///   "the stacked cubes on the middle plinth") and a terracotta pyramid (base 0.44 m, 0.6 m high).
/// - A reading desk (0.45 × 0.85 × 0.6 m) at (5.6, 0, 3.4), by the east wall near the doorway, with
///   the colouring page Page1 (A3, 0.42 × 0.297 m, a line drawing of a house) lying on it face up, its
///   top edge toward the east wall: read standing west of it, looking east and down.
/// - The visitor starts at (0, 1.5, 3), yaw 0, pitch 0.
/// - The route `scan` starts and ends at the start pose, lasts 60 s and walks a loop past every
///   exhibit: the sphere, P1, P3, the cubes, P2, P4 and the pyramid, at walking pace and below the
///   turning rate at which tracking degrades.
/// Large faces are cut into cells of at most half a metre, so the dense mesh grows block by block.
/// Every surface but the pictures is written in the hall's frame; a picture's node stands at its
/// centre, turned to face the hall, with the picture in its X–Y plane.
/// </summary>
public static class BuiltInHall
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

    /// <summary>How far the corridor beyond the doorway runs.</summary>
    public const float CorridorLength = 3f;

    /// <summary>Size of a plinth.</summary>
    public static readonly Vector3 PlinthSize = new(0.6f, 0.9f, 0.6f);

    /// <summary>Where the plinths stand (on the floor).</summary>
    public static readonly Vector3[] PlinthPositions = { new(-3, 0, 0), new(0, 0, -1.5f), new(3, 0, 0) };

    /// <summary>Where the colouring page's desk stands (on the floor); its reader stands west of it, looking east.</summary>
    public static readonly Vector3 DeskPosition = new(5.6f, 0, 3.4f);

    /// <summary>Where the three copies of the exhibition poster hang, on the south wall west of the doorway, facing north.</summary>
    public static readonly Vector3[] PosterPositions = { new(-4.3f, 1.6f, HalfDepth), new(-3.3f, 1.6f, HalfDepth), new(-2.3f, 1.6f, HalfDepth) };

    /// <summary>Where the visitor starts.</summary>
    public static readonly Vector3 StartPosition = new(0, 1.5f, 3);

    /// <summary>Yaw at the start, degrees.</summary>
    public const float StartYaw = 0f;

    /// <summary>Pitch at the start, degrees.</summary>
    public const float StartPitch = 0f;

    public static HallModel Build()
    {
        var m = new HallModel();
        var floor = Rgb(0.55f, 0.42f, 0.30f);
        var wall = Rgb(0.86f, 0.84f, 0.78f);
        MeshBuilder.Quad(Surface(m, "Floor", "floor", floor), new(-HalfWidth, 0, HalfDepth), new(2 * HalfWidth, 0, 0), new(0, 0, -2 * HalfDepth));
        MeshBuilder.Quad(Surface(m, "Ceiling", "ceiling", Rgb(0.93f, 0.93f, 0.91f)), new(-HalfWidth, WallHeight, -HalfDepth), new(2 * HalfWidth, 0, 0), new(0, 0, 2 * HalfDepth));
        MeshBuilder.Quad(Surface(m, "NorthWall", "wall", wall), new(-HalfWidth, 0, -HalfDepth), new(2 * HalfWidth, 0, 0), new(0, WallHeight, 0));
        var south = Surface(m, "SouthWall", "wall", wall);
        MeshBuilder.Quad(south, new(HalfWidth, 0, HalfDepth), new(-(HalfWidth - DoorHalfWidth), 0, 0), new(0, WallHeight, 0));
        MeshBuilder.Quad(south, new(-DoorHalfWidth, 0, HalfDepth), new(-(HalfWidth - DoorHalfWidth), 0, 0), new(0, WallHeight, 0));
        MeshBuilder.Quad(south, new(DoorHalfWidth, DoorHeight, HalfDepth), new(-2 * DoorHalfWidth, 0, 0), new(0, WallHeight - DoorHeight, 0));
        MeshBuilder.Quad(Surface(m, "WestWall", "wall", wall), new(-HalfWidth, 0, HalfDepth), new(0, 0, -2 * HalfDepth), new(0, WallHeight, 0));
        MeshBuilder.Quad(Surface(m, "EastWall", "wall", wall), new(HalfWidth, 0, -HalfDepth), new(0, 0, 2 * HalfDepth), new(0, WallHeight, 0));

        AddPainting(m, "P1", new(-3, 1.6f, -HalfDepth), 0, 1.2f, 0.8f).Texts.Add(("imageTarget", "the painting on the north wall, left of centre"));
        AddPainting(m, "P2", new(3, 1.6f, -HalfDepth), 0, 1.0f, 1.0f);
        AddPainting(m, "P3", new(-HalfWidth, 1.6f, 0), 90, 1.6f, 0.9f);
        AddPainting(m, "P4", new(HalfWidth, 1.6f, -1), -90, 0.8f, 1.2f);

        var stone = Rgb(0.90f, 0.90f, 0.88f);
        for (var i = 0; i < PlinthPositions.Length; i++)
        {
            var p = PlinthPositions[i];
            MeshBuilder.Box(Surface(m, $"Plinth{i + 1}", "plinth", stone), p + new Vector3(0, PlinthSize.Y / 2, 0), PlinthSize, 0);
        }
        var top = PlinthSize.Y;
        MeshBuilder.Sphere(Surface(m, "Sphere", "sculpture", Rgb(0.62f, 0.42f, 0.20f)), PlinthPositions[0] + new Vector3(0, top + 0.25f, 0), 0.25f, 16, 10);
        var cubes = Surface(m, "Cubes", "sculpture", Rgb(0.50f, 0.60f, 0.78f));
        cubes.Texts.Add(("objectTarget", "the stacked cubes on the middle plinth"));
        MeshBuilder.Box(cubes, PlinthPositions[1] + new Vector3(0, top + 0.18f, 0), new Vector3(0.36f), 45);
        MeshBuilder.Box(cubes, PlinthPositions[1] + new Vector3(0, top + 0.36f + 0.11f, 0), new Vector3(0.22f), 0);
        // An object target needs a face a camera can tell from every other: the cubes are painted.
        cubes.Color = Color.White;
        SurfaceTextures.Lay(cubes, PaintingPictures.MakeOrnament("Cubes"), 0.4f);
        MeshBuilder.Pyramid(Surface(m, "Pyramid", "sculpture", Rgb(0.76f, 0.40f, 0.28f)), PlinthPositions[2] + new Vector3(0, top, 0), 0.44f, 0.6f);

        // The corridor comes last, so the surfaces before it keep their places in the file.
        var corridorEnd = HalfDepth + CorridorLength;
        MeshBuilder.Quad(Surface(m, "CorridorFloor", "floor", floor), new(-DoorHalfWidth, 0, corridorEnd), new(2 * DoorHalfWidth, 0, 0), new(0, 0, -CorridorLength));
        MeshBuilder.Quad(Surface(m, "CorridorCeiling", "ceiling", Rgb(0.93f, 0.93f, 0.91f)), new(-DoorHalfWidth, DoorHeight, HalfDepth), new(2 * DoorHalfWidth, 0, 0), new(0, 0, CorridorLength));
        var corridor = Surface(m, "CorridorWalls", "wall", wall);
        MeshBuilder.Quad(corridor, new(-DoorHalfWidth, 0, corridorEnd), new(0, 0, -CorridorLength), new(0, DoorHeight, 0));
        MeshBuilder.Quad(corridor, new(DoorHalfWidth, 0, HalfDepth), new(0, 0, CorridorLength), new(0, DoorHeight, 0));
        MeshBuilder.Quad(corridor, new(DoorHalfWidth, 0, corridorEnd), new(-2 * DoorHalfWidth, 0, 0), new(0, DoorHeight, 0));

        // The colouring page on its desk by the east wall, near the doorway: behind a visitor who
        // comes in looking north.
        ColouringHouse.AddDesk(m, DeskPosition, Rgb(0.55f, 0.40f, 0.26f));

        // The posters after the corridor, for the same reason.
        var poster = Posters.Picture();
        for (var i = 0; i < PosterPositions.Length; i++)
            Posters.Add(m, $"Poster{i + 1}", PosterPositions[i], 180, poster);

        var start = m.Add("Start", "start");
        start.Translation = StartPosition;
        start.Rotation = HallDevice.Rotation(StartYaw, StartPitch);
        start.Numbers.Add(("yaw", StartYaw));
        start.Numbers.Add(("pitch", StartPitch));
        AddScan(m);
        return m;
    }

    private static ModelNode Surface(HallModel m, string name, string kind, Color color)
    {
        var node = m.Add(name, kind);
        node.Color = color;
        return node;
    }

    private static ModelNode AddPainting(HallModel m, string name, Vector3 onWall, float yaw, float width, float height)
    {
        var facing = Pose.FromYaw(Vector3.Zero, yaw);
        var normal = facing.TransformDirection(Vector3.UnitZ);
        var centre = onWall + normal * 0.02f;
        var picture = m.Add(name, "painting");
        picture.Translation = centre;
        picture.Rotation = facing.Rotation;
        MeshBuilder.Quad(picture, new Vector3(-width / 2, -height / 2, 0), new Vector3(width, 0, 0), new Vector3(0, height, 0));
        picture.TexCoords = picture.Positions.Select(p => new Vector2(p.X / width + 0.5f, 0.5f - p.Y / height)).ToList();
        picture.Picture = PaintingPictures.Make(name, width, height);

        var right = facing.TransformDirection(Vector3.UnitX);
        var frame = Surface(m, name + "Frame", "frame", Rgb(0.78f, 0.62f, 0.25f));
        const float bar = 0.06f, depth = 0.04f;
        var mid = onWall + normal * (depth / 2);
        var (w, h) = (width + 2 * bar, height + 2 * bar);
        MeshBuilder.Box(frame, mid + Vector3.UnitY * (height / 2 + bar / 2), new Vector3(w, bar, depth), yaw);
        MeshBuilder.Box(frame, mid - Vector3.UnitY * (height / 2 + bar / 2), new Vector3(w, bar, depth), yaw);
        MeshBuilder.Box(frame, mid + right * (width / 2 + bar / 2), new Vector3(bar, height, depth), yaw);
        MeshBuilder.Box(frame, mid - right * (width / 2 + bar / 2), new Vector3(bar, height, depth), yaw);
        return picture;
    }

    private static void AddScan(HallModel m)
    {
        var start = StartPosition;
        var sphere = new Vector3(-3, 1.0f, 0);
        var cubes = new Vector3(0, 1.05f, -1.5f);
        var pyramid = new Vector3(3, 1.05f, 0);
        var p1 = new Vector3(-3, 1.6f, -4.5f);
        var p2 = new Vector3(3, 1.6f, -4.5f);
        var p3 = new Vector3(-7, 1.6f, 0);
        var p4 = new Vector3(7, 1.6f, -1);
        (float T, Vector3 At, Vector3? Look)[] plan =
        {
            (0, start, null),
            (5, new(-1, 1.5f, 2.2f), sphere),
            (10, new(-1.8f, 1.5f, -1.2f), p1),
            (14, new(-2.5f, 1.5f, -2f), p1),
            (18, new(-4f, 1.5f, -1.5f), p3),
            (23, new(-4.5f, 1.5f, 1f), p3),
            (27, new(-1.5f, 1.5f, 0.5f), cubes),
            (31, new(1.5f, 1.5f, -0.5f), p2),
            (35, new(2.5f, 1.5f, -2f), p2),
            (39, new(4f, 1.5f, -1f), p4),
            (43, new(4.5f, 1.5f, 1.5f), pyramid),
            (47, new(4f, 1.5f, 1.5f), p4),
            (51, new(2f, 1.5f, 2.5f), cubes),
            (56, start, null),
            (60, start, null),
        };
        Routes.Add(m, DeviceRoutes.ScanName, plan, StartYaw, StartPitch);
    }

    private static Color Rgb(float r, float g, float b) => new(r, g, b, 1);
}
