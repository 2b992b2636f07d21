using MuseumAR.Engine.Rendering;

namespace MuseumAR.HallMaker;

/// <summary>
/// Paints the halls' pictures in code: each a distinct, recognisable image with fine grain, laid on
/// with brushwork — a few thousand short strokes, each a shade lighter or darker than what it covers,
/// turned along a slowly changing flow — so a picture is textured all over as a painted canvas is,
/// and a camera finds corners everywhere on it, not only along its shapes' outlines.
/// </summary>
public static class PaintingPictures
{
    /// <summary>The picture of a painting, about 256 pixels on its long side, in the painting's proportions.</summary>
    public static Texture2D Make(string name, float width, float height)
    {
        var w = width >= height ? 256 : Math.Max(8, (int)MathF.Round(256 * width / height));
        var h = height >= width ? 256 : Math.Max(8, (int)MathF.Round(256 * height / width));
        var tex = new Texture2D(w, h, TextureFormat.Rgb24) { Name = "Picture " + name };
        Func<float, float, Color> paint = name switch
        {
            "P1" => Sunset,
            "P2" => Blocks,
            "P3" => Seascape,
            _ => Portrait,
        };
        var seed = name.Aggregate(17, (acc, ch) => acc * 31 + ch);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = paint((x + 0.5f) / w, (y + 0.5f) / h);
                var grain = (Hash(seed, x, y) - 0.5f) * 0.08f;
                tex.SetPixel(x, y, new Color(Clamp(c.R + grain), Clamp(c.G + grain), Clamp(c.B + grain)));
            }
        Brushwork(tex, seed);
        tex.Apply();
        return tex;
    }

    // Strokes 3 to 11 texels long and 1 to 3 wide, about one per 12 texels of the picture, each
    // shading what it covers by up to a fifth (lighter or darker), turned along a flow that changes
    // slowly across the picture.
    private static void Brushwork(Texture2D tex, int seed)
    {
        int w = tex.Width, h = tex.Height;
        var strokes = w * h / 12;
        for (var s = 0; s < strokes; s++)
        {
            var cx = Hash(seed + 1, s, 0) * w;
            var cy = Hash(seed + 2, s, 0) * h;
            var flow = MathF.Sin(cx / w * 5.1f + seed % 7) * 1.3f + MathF.Cos(cy / h * 4.3f + seed % 5) * 1.1f + (Hash(seed + 3, s, 0) - 0.5f) * 0.8f;
            var length = 3 + Hash(seed + 4, s, 0) * 8;
            var width = 1 + Hash(seed + 5, s, 0) * 2;
            var shade = 1 + (Hash(seed + 6, s, 0) - 0.5f) * 0.4f;
            float dx = MathF.Cos(flow), dy = MathF.Sin(flow);
            var reach = (int)MathF.Ceiling(length / 2 + width);
            for (var y = (int)cy - reach; y <= (int)cy + reach; y++)
                for (var x = (int)cx - reach; x <= (int)cx + reach; x++)
                {
                    if (x < 0 || y < 0 || x >= w || y >= h) continue;
                    float px = x + 0.5f - cx, py = y + 0.5f - cy;
                    var along = px * dx + py * dy;
                    var across = -px * dy + py * dx;
                    if (MathF.Abs(along) > length / 2 || MathF.Abs(across) > width / 2) continue;
                    var c = tex.GetPixel(x, y);
                    tex.SetPixel(x, y, new Color(Clamp(c.R * shade), Clamp(c.G * shade), Clamp(c.B * shade)));
                }
        }
    }

    /// <summary>
    /// A picture of the gallery: one of the four styles (by index), mirrored on odd turns and its
    /// colours turned round the colour wheel by its index, so no two of sixteen look alike.
    /// </summary>
    public static Texture2D MakeVariant(string name, float width, float height, int index)
    {
        var w = width >= height ? 256 : Math.Max(8, (int)MathF.Round(256 * width / height));
        var h = height >= width ? 256 : Math.Max(8, (int)MathF.Round(256 * height / width));
        var tex = new Texture2D(w, h, TextureFormat.Rgb24) { Name = "Picture " + name };
        Func<float, float, Color> paint = (index % 4) switch
        {
            0 => Sunset,
            1 => Blocks,
            2 => Seascape,
            _ => Portrait,
        };
        var mirror = index / 4 % 2 == 1;
        var turn = index * 67 % 360 / 360f;
        var seed = name.Aggregate(17, (acc, ch) => acc * 31 + ch);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w;
                var c = Turn(paint(mirror ? 1 - u : u, (y + 0.5f) / h), turn);
                var grain = (Hash(seed, x, y) - 0.5f) * 0.08f;
                tex.SetPixel(x, y, new Color(Clamp(c.R + grain), Clamp(c.G + grain), Clamp(c.B + grain)));
            }
        Brushwork(tex, seed);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The exhibition poster that hangs in several copies: a dark title band with blocks for its
    /// letters over a composition of bold overlapping shapes, about 256 pixels on its long side, in
    /// the poster's proportions. Its shapes differ in size, colour and shade, so no part of it looks
    /// like another at any scale: a camera finds it from near and from across the room.
    /// </summary>
    public static Texture2D MakePoster(string name, float width, float height)
    {
        var w = width >= height ? 256 : Math.Max(8, (int)MathF.Round(256 * width / height));
        var h = height >= width ? 256 : Math.Max(8, (int)MathF.Round(256 * height / width));
        var tex = Composition(name, w, h, 70, new[] { new Color(0.86f, 0.20f, 0.16f), new Color(0.10f, 0.12f, 0.30f), new Color(0.98f, 0.78f, 0.20f), new Color(0.15f, 0.55f, 0.60f) }, new Color(0.96f, 0.90f, 0.76f));
        for (var y = (int)(h * 0.84f); y < (int)(h * 0.95f); y++)
            for (var x = 0; x < w; x++)
            {
                var letter = x * 9 / w;
                var inLetter = x * 9f / w - letter;
                var lit = letter is > 0 and < 8 && inLetter > 0.2f && inLetter < 0.75f && y > h * 0.86f && y < h * (letter % 2 == 0 ? 0.935f : 0.91f);
                tex.SetPixel(x, y, lit ? new Color(0.96f, 0.90f, 0.76f) : new Color(0.08f, 0.08f, 0.12f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The painted ornament of a sculpture that is an object target: bold shapes in a few colours,
    /// of every size, overlapping, on a light ground, so each part of the object looks like no other.
    /// </summary>
    public static Texture2D MakeOrnament(string name) =>
        Composition(name, 256, 256, 160, new[] { new Color(0.80f, 0.22f, 0.18f), new Color(0.12f, 0.20f, 0.45f), new Color(0.95f, 0.80f, 0.25f), new Color(0.10f, 0.10f, 0.10f), new Color(0.25f, 0.60f, 0.35f) }, new Color(0.92f, 0.90f, 0.84f));

    // Overlapping rectangles, discs and triangles, each in one of the colours shaded across it, on a
    // ground, with a fine grain; the name seeds where they go.
    private static Texture2D Composition(string name, int w, int h, int shapes, Color[] colours, Color ground)
    {
        var tex = new Texture2D(w, h, TextureFormat.Rgb24) { Name = "Picture " + name };
        var seed = name.Aggregate(17, (acc, ch) => acc * 31 + ch);
        var pixels = new Color[w * h];
        Array.Fill(pixels, ground);
        for (var k = 0; k < shapes; k++)
        {
            float R(int salt) => Hash(seed + salt, k, 7 * k + salt);
            var colour = colours[(int)(R(1) * colours.Length) % colours.Length];
            var cx = R(2) * w;
            var cy = R(3) * h;
            // Sizes from a few pixels to a third of the picture, small ones most often.
            var size = 3 + R(4) * R(4) * Math.Min(w, h) / 3f;
            var rx = size * (0.5f + R(5));
            var ry = size * (0.5f + R(6));
            var kind = (int)(R(7) * 3);
            var shadeX = (R(8) - 0.5f) * 0.6f / size;
            var shadeY = (R(9) - 0.5f) * 0.6f / size;
            for (var y = Math.Max(0, (int)(cy - ry)); y < Math.Min(h, (int)(cy + ry) + 1); y++)
                for (var x = Math.Max(0, (int)(cx - rx)); x < Math.Min(w, (int)(cx + rx) + 1); x++)
                {
                    float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                    var inside = kind switch
                    {
                        0 => MathF.Abs(dx) <= 1 && MathF.Abs(dy) <= 1,
                        1 => dx * dx + dy * dy <= 1,
                        _ => dy >= -1 && dy <= 1 && MathF.Abs(dx) <= (1 - dy) / 2,
                    };
                    if (!inside) continue;
                    var shade = 1 + shadeX * (x - cx) + shadeY * (y - cy);
                    pixels[y * w + x] = new Color(Clamp(colour.R * shade), Clamp(colour.G * shade), Clamp(colour.B * shade));
                }
        }
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = pixels[y * w + x];
                var grain = (Hash(seed, x, y) - 0.5f) * 0.06f;
                tex.SetPixel(x, y, new Color(Clamp(c.R + grain), Clamp(c.G + grain), Clamp(c.B + grain)));
            }
        tex.Apply();
        return tex;
    }

    // Turns a colour's hue by a fraction of the wheel, keeping its lightness and saturation.
    private static Color Turn(Color c, float turn)
    {
        if (turn == 0) return c;
        Color.RgbToHsv(c, out var hue, out var s, out var v);
        return Color.HsvToRgb((hue + turn) % 1f, s, v);
    }

    // u to the right, v up, both in 0..1.
    private static Color Sunset(float u, float v)
    {
        var sky = Color.Lerp(new Color(0.98f, 0.55f, 0.18f), new Color(0.35f, 0.16f, 0.45f), v);
        var sun = Sq(u - 0.62f) + Sq((v - 0.48f) * 0.8f);
        if (sun < 0.012f) sky = new Color(1f, 0.88f, 0.45f);
        var hills = 0.3f + 0.08f * MathF.Sin(u * 9f) + 0.05f * MathF.Sin(u * 23f + 1);
        return v < hills ? Color.Lerp(new Color(0.10f, 0.18f, 0.10f), new Color(0.20f, 0.30f, 0.12f), v / hills) : sky;
    }

    private static Color Blocks(float u, float v)
    {
        if (Near(u, 0.3f) || Near(u, 0.72f) || Near(v, 0.35f) || Near(v, 0.8f) || (u > 0.72f && Near(v, 0.58f))) return new Color(0.05f, 0.05f, 0.05f);
        if (u < 0.3f && v > 0.8f) return new Color(0.85f, 0.12f, 0.10f);
        if (u > 0.72f && v < 0.35f) return new Color(0.10f, 0.25f, 0.75f);
        if (u > 0.3f && u < 0.72f && v > 0.35f && v < 0.8f) return new Color(0.97f, 0.85f, 0.15f);
        if (u > 0.72f && v > 0.58f && v < 0.8f) return new Color(0.85f, 0.12f, 0.10f);
        return new Color(0.95f, 0.94f, 0.90f);
    }

    private static Color Seascape(float u, float v)
    {
        var horizon = 0.45f;
        if (v > horizon)
        {
            var cloud = Sq(u - 0.25f) * 3 + Sq((v - 0.8f) * 6) < 0.04f || Sq(u - 0.7f) * 4 + Sq((v - 0.7f) * 7) < 0.05f;
            return cloud ? new Color(0.95f, 0.96f, 0.98f) : Color.Lerp(new Color(0.55f, 0.75f, 0.92f), new Color(0.20f, 0.45f, 0.85f), (v - horizon) / (1 - horizon));
        }
        var boat = v > 0.38f && v < horizon + 0.12f && MathF.Abs(u - 0.55f) < (horizon + 0.12f - v) * 0.5f && u > 0.5f;
        if (boat) return new Color(0.92f, 0.90f, 0.85f);
        var wave = 0.5f + 0.5f * MathF.Sin(u * 40f + MathF.Sin(v * 25f) * 2f + v * 60f);
        return Color.Lerp(new Color(0.05f, 0.25f, 0.45f), new Color(0.15f, 0.50f, 0.60f), wave * (1 - v));
    }

    private static Color Portrait(float u, float v)
    {
        var face = Sq((u - 0.5f) / 0.22f) + Sq((v - 0.62f) / 0.2f);
        var body = Sq((u - 0.5f) / 0.4f) + Sq((v - 0.05f) / 0.35f);
        if (face < 1)
        {
            var eye = Sq((u - 0.42f) / 0.03f) + Sq((v - 0.66f) / 0.02f) < 1 || Sq((u - 0.58f) / 0.03f) + Sq((v - 0.66f) / 0.02f) < 1;
            return eye ? new Color(0.1f, 0.1f, 0.15f) : new Color(0.92f, 0.76f, 0.62f);
        }
        if (body < 1) return new Color(0.45f, 0.10f, 0.18f);
        var ring = 0.5f + 0.5f * MathF.Sin(MathF.Sqrt(Sq(u - 0.5f) + Sq(v - 0.62f)) * 60f);
        return Color.Lerp(new Color(0.08f, 0.25f, 0.15f), new Color(0.15f, 0.38f, 0.22f), ring);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.015f;

    private static float Sq(float x) => x * x;

    private static float Clamp(float x) => Math.Clamp(x, 0f, 1f);

    private static float Hash(int seed, int x, int y)
    {
        unchecked
        {
            var h = (uint)(seed * 374761393 + x * 668265263 + y * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }
}
