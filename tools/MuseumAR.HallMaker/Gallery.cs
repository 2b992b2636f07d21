using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.HallMaker;

/// <summary>
/// The big gallery, written to assets/halls/gallery.glb: four rooms of 18 × 17.5 m (1,260 m² of
/// floor, ten times the built-in hall) in a square, with doorways between neighbours.
///
/// Frame as the built-in hall's: metres, origin at the centre of the floor, +Y up, yaw 0 toward −Z.
/// - Floor x ∈ [−18, 18], z ∈ [−17.5, 17.5]; walls and ceiling 4.5 m high.
/// - Rooms A (north-west), B (north-east), C (south-east), D (south-west). Inner walls 0.2 m thick
///   run along x = 0 and z = 0, each with two doorways 2 m wide and 2.5 m high, in the middle of
///   each room's side: A–B and D–C at z = ∓8.75, A–D and B–C at x = ∓9.
/// - Sixteen paintings, four a room, two on each of its outer walls 3.5 m either side of the
///   wall's middle, centre height 1.6 m, each in a frame and with a picture of its own; named
///   after the room ("A1"…"D4"). D4, on the west wall of room D, is the image target of the
///   image-target scenes: the wall to the left of the visitor who has just come in.
/// - In each room two plinths 1.9 m either side of its centre across the room with a sculpture
///   each, and a bench at the centre.
/// - The colouring page Page1 lies on a reading desk in room D, 4.5 m east of where the visitor starts,
///   face up, its top edge toward the east.
/// - Three copies of the exhibition poster (<see cref="Posters"/>) on room D's side of the inner
///   wall along x = 0, south of the doorway to room C, at z = 13.5, 14.5 and 15.5, facing west
///   (to the right of the visitor who starts there): one image target, "Poster", seen as three.
/// - The pyramid on room D's left plinth (SculptureD1), painted with bold shapes, is the gallery's
///   object target.
/// - The visitor starts in room D, 3 m from its south wall, looking north.
/// - The route `scan` (about three minutes) walks a lap of each room in the order D, C, B, A,
///   4 m from the walls: it stops facing each painting from 4 m, looks at the exhibits from the
///   corners, and passes from room to room through the doorways.
/// </summary>
public static class Gallery
{
    /// <summary>Half the gallery's width (x).</summary>
    public const float HalfWidth = 18f;

    /// <summary>Half the gallery's depth (z).</summary>
    public const float HalfDepth = 17.5f;

    /// <summary>Height of the walls.</summary>
    public const float WallHeight = 4.5f;

    /// <summary>Thickness of the inner walls.</summary>
    public const float InnerWallThickness = 0.2f;

    /// <summary>Half a doorway's width.</summary>
    public const float DoorHalfWidth = 1f;

    /// <summary>Height of a doorway.</summary>
    public const float DoorHeight = 2.5f;

    /// <summary>How far the scan's loop keeps from the walls.</summary>
    public const float LoopInset = 4f;

    /// <summary>Where the three copies of the exhibition poster hang: on room D's side of the inner wall along x = 0, facing west.</summary>
    public static readonly Vector3[] PosterPositions = { new(-InnerWallThickness / 2, 1.6f, 13.5f), new(-InnerWallThickness / 2, 1.6f, 14.5f), new(-InnerWallThickness / 2, 1.6f, 15.5f) };

    /// <summary>Where the colouring page's desk stands in room D, east of the start; its reader looks east.</summary>
    public static readonly Vector3 DeskPosition = new(-4.5f, 0, HalfDepth - 3);

    /// <summary>Where the visitor starts.</summary>
    public static readonly Vector3 StartPosition = new(-9, 1.5f, HalfDepth - 3);

    private static readonly (string Name, float Sx, float Sz)[] Rooms = { ("A", -1, -1), ("B", 1, -1), ("C", 1, 1), ("D", -1, 1) };

    /// <summary>The gallery as nodes.</summary>
    public static HallModel Build()
    {
        var m = new HallModel();
        var floor = Rgb(0.48f, 0.36f, 0.27f);
        var wall = Rgb(0.90f, 0.88f, 0.84f);
        var inner = Rgb(0.80f, 0.83f, 0.86f);
        MeshBuilder.Quad(Surface(m, "Floor", "floor", floor), new(-HalfWidth, 0, HalfDepth), new(2 * HalfWidth, 0, 0), new(0, 0, -2 * HalfDepth));
        MeshBuilder.Quad(Surface(m, "Ceiling", "ceiling", Rgb(0.95f, 0.95f, 0.94f)), new(-HalfWidth, WallHeight, -HalfDepth), new(2 * HalfWidth, 0, 0), new(0, 0, 2 * HalfDepth));
        MeshBuilder.Quad(Surface(m, "NorthWall", "wall", wall), new(-HalfWidth, 0, -HalfDepth), new(2 * HalfWidth, 0, 0), new(0, WallHeight, 0));
        MeshBuilder.Quad(Surface(m, "SouthWall", "wall", wall), new(HalfWidth, 0, HalfDepth), new(-2 * HalfWidth, 0, 0), new(0, WallHeight, 0));
        MeshBuilder.Quad(Surface(m, "WestWall", "wall", wall), new(-HalfWidth, 0, HalfDepth), new(0, 0, -2 * HalfDepth), new(0, WallHeight, 0));
        MeshBuilder.Quad(Surface(m, "EastWall", "wall", wall), new(HalfWidth, 0, -HalfDepth), new(0, 0, 2 * HalfDepth), new(0, WallHeight, 0));

        // The inner wall along x = 0 (doorways at z = ∓8.75) and the one along z = 0 (doorways at x = ∓9), each cut around its doorways.
        var across = Surface(m, "InnerWallNorthSouth", "wall", inner);
        InnerWall(across, alongX: false, new[] { -HalfDepth / 2, HalfDepth / 2 }, HalfDepth);
        var along = Surface(m, "InnerWallEastWest", "wall", inner);
        InnerWall(along, alongX: true, new[] { -HalfWidth / 2, HalfWidth / 2 }, HalfWidth);

        var painting = 0;
        foreach (var (room, sx, sz) in Rooms)
        {
            var centre = RoomCentre(sx, sz);
            // Two paintings on each outer wall: the wall at z = sz·HalfDepth (facing into the room along −sz) and x = sx·HalfWidth.
            var zWall = new Vector3(centre.X, 1.6f, sz * HalfDepth);
            var xWall = new Vector3(sx * HalfWidth, 1.6f, centre.Z);
            var zYaw = sz < 0 ? 0f : 180f;
            var xYaw = sx < 0 ? 90f : -90f;
            var sizes = PaintingSizes(painting);
            AddPainting(m, $"{room}1", zWall + new Vector3(-3.5f, 0, 0), zYaw, sizes[0], painting++);
            AddPainting(m, $"{room}2", zWall + new Vector3(3.5f, 0, 0), zYaw, sizes[1], painting++);
            AddPainting(m, $"{room}3", xWall + new Vector3(0, 0, -3.5f), xYaw, sizes[2], painting++);
            AddPainting(m, $"{room}4", xWall + new Vector3(0, 0, 3.5f), xYaw, sizes[3], painting++);
        }
        m.Roots.Single(n => n.Name == "D4").Texts.Add(("imageTarget", "the painting D4 on the wall to your left"));

        var stone = Rgb(0.88f, 0.88f, 0.86f);
        var wood = Rgb(0.42f, 0.30f, 0.20f);
        var index = 0;
        foreach (var (room, sx, sz) in Rooms)
        {
            var centre = RoomCentre(sx, sz);
            for (var side = -1; side <= 1; side += 2)
            {
                var at = centre + new Vector3(side * 1.9f, 0, 0);
                var height = 0.8f + 0.1f * (index % 3);
                MeshBuilder.Box(Surface(m, $"Plinth{room}{(side < 0 ? 1 : 2)}", "plinth", stone), at + new Vector3(0, height / 2, 0), new Vector3(0.6f, height, 0.6f), 0);
                AddSculpture(m, $"Sculpture{room}{(side < 0 ? 1 : 2)}", index, at + new Vector3(0, height, 0));
                index++;
            }
            MeshBuilder.Box(Surface(m, $"Bench{room}", "bench", wood), centre + new Vector3(0, 0.225f, 0), new Vector3(1.6f, 0.45f, 0.5f), 90);
        }

        ColouringHouse.AddDesk(m, DeskPosition, new Color(0.55f, 0.40f, 0.26f, 1));

        // The posters after everything else, so the surfaces before them keep their places in the file.
        var poster = Posters.Picture();
        for (var i = 0; i < PosterPositions.Length; i++)
            Posters.Add(m, $"Poster{i + 1}", PosterPositions[i], -90, poster);
        var target = m.Roots.Single(n => n.Name == "SculptureD1");
        target.Texts.Add(("objectTarget", "the pyramid on the left plinth of this room"));
        // An object target needs faces a camera can tell apart: the pyramid is painted.
        target.Color = Color.White;
        SurfaceTextures.Lay(target, PaintingPictures.MakeOrnament(target.Name), 0.4f);

        var start = m.Add("Start", "start");
        start.Translation = StartPosition;
        start.Numbers.Add(("yaw", 0f));
        start.Numbers.Add(("pitch", 0f));
        AddScan(m);
        return m;
    }

    /// <summary>The centre of the room on the side (sx, sz) of the gallery's centre.</summary>
    public static Vector3 RoomCentre(float sx, float sz) => new(sx * HalfWidth / 2, 0, sz * HalfDepth / 2);

    private static void InnerWall(ModelNode node, bool alongX, float[] doors, float half)
    {
        // Pieces between the doorways as thin boxes, and a lintel over each doorway.
        var edges = new List<(float From, float To)>();
        var from = -half;
        foreach (var d in doors)
        {
            edges.Add((from, d - DoorHalfWidth));
            from = d + DoorHalfWidth;
        }
        edges.Add((from, half));
        Vector3 Centre(float a, float y) => alongX ? new Vector3(a, y, 0) : new Vector3(0, y, a);
        Vector3 Size(float length, float height) => alongX ? new Vector3(length, height, InnerWallThickness) : new Vector3(InnerWallThickness, height, length);
        foreach (var (a, b) in edges)
            MeshBuilder.Box(node, Centre((a + b) / 2, WallHeight / 2), Size(b - a, WallHeight), 0);
        foreach (var d in doors)
            MeshBuilder.Box(node, Centre(d, (DoorHeight + WallHeight) / 2), Size(2 * DoorHalfWidth, WallHeight - DoorHeight), 0);
    }

    private static Vector2[] PaintingSizes(int first)
    {
        Vector2[] all =
        {
            new(1.6f, 1.0f), new(1.0f, 1.3f), new(2.0f, 1.2f), new(0.9f, 0.9f),
            new(1.4f, 0.8f), new(0.8f, 1.1f), new(1.2f, 1.2f), new(1.8f, 0.9f),
        };
        return Enumerable.Range(first, 4).Select(i => all[i % all.Length]).ToArray();
    }

    private static void AddPainting(HallModel m, string name, Vector3 onWall, float yaw, Vector2 size, int index)
    {
        var (width, height) = (size.X, size.Y);
        var facing = Pose.FromYaw(Vector3.Zero, yaw);
        var normal = facing.TransformDirection(Vector3.UnitZ);
        var picture = m.Add(name, "painting");
        picture.Translation = onWall + normal * 0.02f;
        picture.Rotation = facing.Rotation;
        MeshBuilder.Quad(picture, new Vector3(-width / 2, -height / 2, 0), new Vector3(width, 0, 0), new Vector3(0, height, 0));
        picture.TexCoords = picture.Positions.Select(p => new Vector2(p.X / width + 0.5f, 0.5f - p.Y / height)).ToList();
        picture.Picture = PaintingPictures.MakeVariant(name, width, height, index);

        var right = facing.TransformDirection(Vector3.UnitX);
        var frame = Surface(m, name + "Frame", "frame", index % 2 == 0 ? Rgb(0.78f, 0.62f, 0.25f) : Rgb(0.18f, 0.16f, 0.15f));
        const float bar = 0.07f, depth = 0.05f;
        var mid = onWall + normal * (depth / 2);
        var (w, h) = (width + 2 * bar, height + 2 * bar);
        MeshBuilder.Box(frame, mid + Vector3.UnitY * (height / 2 + bar / 2), new Vector3(w, bar, depth), yaw);
        MeshBuilder.Box(frame, mid - Vector3.UnitY * (height / 2 + bar / 2), new Vector3(w, bar, depth), yaw);
        MeshBuilder.Box(frame, mid + right * (width / 2 + bar / 2), new Vector3(bar, height, depth), yaw);
        MeshBuilder.Box(frame, mid - right * (width / 2 + bar / 2), new Vector3(bar, height, depth), yaw);
    }

    private static void AddSculpture(HallModel m, string name, int index, Vector3 top)
    {
        Color[] colours = { Rgb(0.62f, 0.42f, 0.20f), Rgb(0.50f, 0.60f, 0.78f), Rgb(0.76f, 0.40f, 0.28f), Rgb(0.35f, 0.55f, 0.40f) };
        var node = Surface(m, name, "sculpture", colours[index % colours.Length]);
        switch (index % 4)
        {
            case 0: MeshBuilder.Sphere(node, top + new Vector3(0, 0.25f, 0), 0.25f, 16, 10); break;
            case 1:
                MeshBuilder.Box(node, top + new Vector3(0, 0.18f, 0), new Vector3(0.36f), 45);
                MeshBuilder.Box(node, top + new Vector3(0, 0.36f + 0.11f, 0), new Vector3(0.22f), 0);
                break;
            case 2: MeshBuilder.Pyramid(node, top, 0.44f, 0.6f); break;
            default:
                MeshBuilder.Sphere(node, top + new Vector3(0, 0.2f, 0), 0.2f, 12, 8);
                MeshBuilder.Sphere(node, top + new Vector3(0, 0.52f, 0), 0.12f, 12, 8);
                break;
        }
    }

    private static void AddScan(HallModel m)
    {
        const float speed = 1.0f;
        var plan = new List<(float T, Vector3 At, Vector3? Look)>();
        var t = 0f;
        void Go(Vector3 at, Vector3? look)
        {
            if (plan.Count > 0) t += MathF.Max(3f, MathF.Round(Vector3.Distance(plan[^1].At, at) / speed * 2) / 2);
            plan.Add((t, at, look));
        }
        Go(StartPosition, null);
        // Room by room (D, C, B, A), each a lap from the side it is entered by that ends at the side
        // toward the next room, then straight through the doorway to the next room's first stop.
        (int Room, string Entry, bool Clockwise)[] walk = { (3, "south", true), (2, "west", false), (1, "south", false), (0, "east", true) };
        foreach (var (room, entry, clockwise) in walk)
        {
            var (_, sx, sz) = Rooms[room];
            foreach (var (at, look) in Loop(sx, sz, entry, clockwise)) Go(at, look);
        }
        Routes.Add(m, DeviceRoutes.ScanName, plan, 0, 0);
    }

    // A lap of a room 4 m from its walls, starting on the entry side and going round the given way:
    // on an outer side a stop facing each painting, on an inner side one facing the doorway, and at
    // each corner a look at the exhibits. It ends on the side before the entry side, in the middle.
    private static List<(Vector3 At, Vector3? Look)> Loop(float sx, float sz, string entry, bool clockwise)
    {
        var c = RoomCentre(sx, sz);
        var hx = HalfWidth / 2 - LoopInset;
        var hz = HalfDepth / 2 - LoopInset;
        const float eye = 1.5f;
        var exhibits = new Vector3(c.X, 1.0f, c.Z);
        var nw = new Vector3(c.X - hx, eye, c.Z - hz);
        var ne = new Vector3(c.X + hx, eye, c.Z - hz);
        var se = new Vector3(c.X + hx, eye, c.Z + hz);
        var sw = new Vector3(c.X - hx, eye, c.Z + hz);
        // Clockwise seen from above: north (west to east), east, south, west.
        var sides = new List<(string Name, Vector3 From, Vector3 To, Vector3 Out, bool Outer)>
        {
            ("north", nw, ne, -Vector3.UnitZ, sz < 0),
            ("east", ne, se, Vector3.UnitX, sx > 0),
            ("south", se, sw, Vector3.UnitZ, sz > 0),
            ("west", sw, nw, -Vector3.UnitX, sx < 0),
        };
        if (!clockwise)
        {
            sides.Reverse();
            sides = sides.Select(x => (x.Name, x.To, x.From, x.Out, x.Outer)).ToList();
        }
        var first = sides.FindIndex(x => x.Name == entry);
        var stops = new List<(Vector3, Vector3?)>();
        for (var k = 0; k < 4; k++)
        {
            var (_, from, to, outward, outer) = sides[(first + k) % 4];
            var length = Vector3.Distance(from, to);
            var along = outer ? new[] { 0.5f - 3.5f / length, 0.5f + 3.5f / length } : new[] { 0.5f };
            foreach (var f in along)
            {
                var at = Vector3.Lerp(from, to, f);
                stops.Add((at, at + outward * LoopInset + new Vector3(0, outer ? 0.1f : 0, 0)));
            }
            if (k < 3) stops.Add((to, exhibits));
        }
        return stops;
    }

    private static ModelNode Surface(HallModel m, string name, string kind, Color color)
    {
        var node = m.Add(name, kind);
        node.Color = color;
        return node;
    }

    private static Color Rgb(float r, float g, float b) => new(r, g, b, 1);
}
