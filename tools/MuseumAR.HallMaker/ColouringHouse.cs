using System.Numerics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.HallMaker;

/// <summary>
/// The colouring page and its 3D model, made from one drawing: a house (walls, a gable roof, a
/// chimney, a door and two windows) on the ground, and a sun, drawn as black lines on white paper
/// (A3 landscape, 0.42 × 0.297 m). The model is the house built up from the drawing: walls, roof and
/// chimney as solids standing on the page, in units of the page's width, with every corner's texture
/// coordinates where that corner lies on the drawing seen from the front. So each face takes its
/// colours from the part of the page in front of it: the walls, the door and the windows from the
/// walls, the roof from the roof, and the sides the colours along the drawing's edges.
/// </summary>
public static class ColouringHouse
{
    /// <summary>The page's size in metres.</summary>
    public const float PageWidth = 0.42f, PageHeight = 0.297f;

    /// <summary>The page's height in units of its width.</summary>
    public const float Aspect = PageHeight / PageWidth;

    /// <summary>Where the ground line is on the page, in units of its width from the bottom.</summary>
    public const float Ground = 0.085f;

    // The drawing, in units of the page's width from its bottom-left corner.
    private static readonly (float X0, float Y0, float X1, float Y1) Walls = (0.28f, Ground, 0.72f, 0.37f);
    private static readonly Vector2[] Roof = { new(0.22f, 0.37f), new(0.78f, 0.37f), new(0.5f, 0.58f) };
    private static readonly (float X0, float Y0, float X1, float Y1) Chimney = (0.62f, 0.435f, 0.69f, 0.635f);
    private static readonly (float X0, float Y0, float X1, float Y1) Door = (0.45f, Ground, 0.55f, 0.245f);
    private static readonly (float X0, float Y0, float X1, float Y1)[] Windows = { (0.32f, 0.26f, 0.41f, 0.33f), (0.59f, 0.26f, 0.68f, 0.33f) };
    private static readonly (Vector2 Centre, float Radius) Sun = (new(0.13f, 0.58f), 0.06f);

    /// <summary>Height of the reading desk the page lies on.</summary>
    public const float DeskHeight = 0.85f;

    /// <summary>
    /// A reading desk standing on the floor at <paramref name="floorAt"/> and the colouring page "Page1"
    /// lying on it, face up, its top edge toward +X: a visitor reads it standing on its −X side,
    /// looking along +X (yaw −90°). The page is a painting of the hall (an image target) marked as a
    /// colouring page (extras "colouring": true); its picture is the line drawing.
    /// </summary>
    public static void AddDesk(HallModel m, Vector3 floorAt, Color wood)
    {
        var desk = m.Add("Lectern", "bench");
        desk.Color = wood;
        MeshBuilder.Box(desk, floorAt + new Vector3(0, DeskHeight / 2, 0), new Vector3(0.45f, DeskHeight, 0.6f), 0);
        var page = m.Add("Page1", "painting");
        page.Translation = floorAt + new Vector3(0, DeskHeight + 0.003f, 0);
        // The page's own axes: its right (+X) toward +Z, its top (+Y) toward +X, its face (+Z) up.
        page.Rotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1));
        MeshBuilder.Quad(page, new Vector3(-PageWidth / 2, -PageHeight / 2, 0), new Vector3(PageWidth, 0, 0), new Vector3(0, PageHeight, 0));
        page.TexCoords = page.Positions.Select(p => new Vector2(p.X / PageWidth + 0.5f, 0.5f - p.Y / PageHeight)).ToList();
        page.Picture = Picture();
        page.Flags.Add(("colouring", true));
    }

    /// <summary>The page: black lines of about 4 mm on white, 1024 pixels across, rows from the bottom.</summary>
    public static Texture2D Picture()
    {
        const int w = 1024;
        var h = (int)MathF.Round(w * Aspect);
        var page = new Texture2D(w, h, TextureFormat.Rgb24) { Name = "Picture Page1" };
        var line = 4.5f / w; // the lines' half width, in page widths
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2((x + 0.5f) / w, (y + 0.5f) / w);
                var ink = OnLine(p, line);
                page.SetPixel(x, y, ink ? new Color(0.08f, 0.08f, 0.1f, 1) : new Color(0.97f, 0.96f, 0.93f, 1));
            }
        page.Apply();
        return page;
    }

    private static bool OnLine(Vector2 p, float half)
    {
        if (MathF.Abs(p.Y - Ground) <= half && p.X >= 0.06f && p.X <= 0.94f) return true;
        if (OnBox(p, Walls, half) || OnBox(p, Chimney, half) && !Inside(p, Roof) || OnBox(p, Door, half)) return true;
        foreach (var window in Windows)
            if (OnBox(p, window, half) || MathF.Abs(p.X - (window.X0 + window.X1) / 2) <= half && p.Y >= window.Y0 && p.Y <= window.Y1) return true;
        for (var i = 0; i < 3; i++)
            if (Distance(p, Roof[i], Roof[(i + 1) % 3]) <= half) return true;
        return MathF.Abs(Vector2.Distance(p, Sun.Centre) - Sun.Radius) <= half;
    }

    private static bool OnBox(Vector2 p, (float X0, float Y0, float X1, float Y1) b, float half) =>
        p.X >= b.X0 - half && p.X <= b.X1 + half && p.Y >= b.Y0 - half && p.Y <= b.Y1 + half
        && (MathF.Abs(p.X - b.X0) <= half || MathF.Abs(p.X - b.X1) <= half || MathF.Abs(p.Y - b.Y0) <= half || MathF.Abs(p.Y - b.Y1) <= half);

    private static bool Inside(Vector2 p, Vector2[] t)
    {
        float Side(Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        return Side(t[0], t[1]) > 0 && Side(t[1], t[2]) > 0 && Side(t[2], t[0]) > 0;
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The model as a file of one node "House": glTF's frame (+Y up, the front facing +Z), in
    /// units of the page's width, its ground at y = 0 below the page's centre; the page's picture as
    /// its texture, so other viewers show the uncoloured drawing on it.
    /// </summary>
    public static HallModel Model()
    {
        var m = new HallModel();
        var house = m.Add("House", null);
        house.TexCoords = new List<Vector2>();
        house.Picture = Picture();
        // Walls, roof and chimney, each as deep as a house of those proportions would be.
        Prism(house, new[] { new Vector2(Walls.X0, Walls.Y0), new Vector2(Walls.X1, Walls.Y0), new Vector2(Walls.X1, Walls.Y1), new Vector2(Walls.X0, Walls.Y1) }, 0.24f);
        Prism(house, Roof, 0.30f);
        Prism(house, new[] { new Vector2(Chimney.X0, Chimney.Y0), new Vector2(Chimney.X1, Chimney.Y0), new Vector2(Chimney.X1, Chimney.Y1), new Vector2(Chimney.X0, Chimney.Y1) }, 0.08f);
        return m;
    }

    // A convex outline of the drawing (counter-clockwise) made solid: its front at +depth/2, its
    // back at −depth/2, its sides between; each corner's texture coordinates its place on the page.
    // A side would lie along the printed line itself, so it takes its colour from a little inside it.
    private static void Prism(ModelNode node, Vector2[] outline, float depth)
    {
        Vector3 At(Vector2 p, float z) => new(p.X - 0.5f, p.Y - Ground, z);
        var centre = outline.Aggregate(Vector2.Zero, (s, p) => s + p) / outline.Length;
        var front = depth / 2;
        for (var i = 1; i + 1 < outline.Length; i++)
        {
            Corner(node, At(outline[0], front)); Corner(node, At(outline[i], front)); Corner(node, At(outline[i + 1], front));
            Corner(node, At(outline[0], -front)); Corner(node, At(outline[i + 1], -front)); Corner(node, At(outline[i], -front));
        }
        for (var i = 0; i < outline.Length; i++)
        {
            var (a, b) = (outline[i], outline[(i + 1) % outline.Length]);
            Vector2 In(Vector2 p) => p + Vector2.Normalize(centre - p) * 0.02f;
            Side(node, At(a, front), In(a)); Side(node, At(a, -front), In(a)); Side(node, At(b, -front), In(b));
            Side(node, At(a, front), In(a)); Side(node, At(b, -front), In(b)); Side(node, At(b, front), In(b));
        }
    }

    // A corner and where it lies on the page seen from the front (texture coordinates from the top-left, as glTF has them).
    private static void Corner(ModelNode node, Vector3 p) => Side(node, p, new Vector2(p.X + 0.5f, p.Y + Ground));

    private static void Side(ModelNode node, Vector3 p, Vector2 onPage)
    {
        node.Positions.Add(p);
        node.TexCoords!.Add(new Vector2(onPage.X, 1 - onPage.Y / Aspect));
    }
}
