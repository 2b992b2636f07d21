using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World.Looks;

/// <summary>
/// The textures of a hall's kinds of surface, made in code from a colour: wooden boards for
/// floors and benches, plaster for walls and ceilings, gilt for frames, stone for plinths, a
/// patina for sculptures. The hall maker bakes them into the shipped halls; a hall file that gives
/// a surface no material at all gets the look of its kind in <see cref="DefaultColour"/>. Each
/// texture's mean is about the colour it is made from, and every one repeats without a seam.
/// Whole-number arithmetic only, so the same colour gives the same bytes everywhere.
/// </summary>
public static class SurfaceLooks
{
    /// <summary>The colour of a kind of surface when the hall file says nothing of it.</summary>
    public static Color DefaultColour(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Floor => new Color(0.55f, 0.42f, 0.30f),
        SurfaceKind.Ceiling => new Color(0.93f, 0.93f, 0.91f),
        SurfaceKind.Wall => new Color(0.86f, 0.84f, 0.78f),
        SurfaceKind.Frame => new Color(0.78f, 0.62f, 0.25f),
        SurfaceKind.Plinth => new Color(0.90f, 0.90f, 0.88f),
        SurfaceKind.Sculpture => new Color(0.62f, 0.42f, 0.20f),
        SurfaceKind.Bench => new Color(0.42f, 0.30f, 0.20f),
        _ => new Color(0.75f, 0.75f, 0.75f),
    };

    /// <summary>The look of a kind of surface in a colour; null for a kind drawn plain (pictures, anything else).</summary>
    public static SurfaceLook? For(SurfaceKind kind, Color colour) => kind switch
    {
        SurfaceKind.Floor => new SurfaceLook(Boards(colour, 512, seed: 11, gaps: true), 2f),
        SurfaceKind.Bench => new SurfaceLook(Boards(colour, 256, seed: 23, gaps: false), 1f),
        SurfaceKind.Wall => new SurfaceLook(Plaster(colour, 256, strength: 10, seed: 31), 2f),
        SurfaceKind.Ceiling => new SurfaceLook(Plaster(colour, 256, strength: 6, seed: 37), 2f),
        SurfaceKind.Frame => new SurfaceLook(Gilt(colour, 128, seed: 41), 0.25f),
        SurfaceKind.Plinth => new SurfaceLook(Stone(colour, 256, seed: 43), 1f),
        SurfaceKind.Sculpture => new SurfaceLook(Patina(colour, 128, seed: 47), 0.5f),
        _ => null,
    };

    // Boards a quarter of the tile wide running along x, a board a half tile long, the rows'
    // joints staggered; each board its own shade, with grain drawn out along it and, on a floor, a
    // dark seam between boards.
    private static Texture2D Boards(Color colour, int size, uint seed, bool gaps)
    {
        var rows = size / 64;
        var length = size / 2;
        var grain = new TileNoise(size, 4, size / 4, seed);
        var figure = new TileNoise(size, 2, 16, seed + 1);
        return Make(colour, size, "Boards", (x, y) =>
        {
            var row = y / 64;
            var stagger = (int)(TileNoise.Hash((uint)row, seed, 5) % 4) * (size / 8);
            var along = (x + stagger) % size;
            var board = along / length;
            var shade = 880 + (int)(TileNoise.Hash((uint)row, (uint)board, seed) % 240); // 0.88..1.12
            var g = grain.At(x, y) - 128;
            var f = figure.At(x, y) - 128;
            var value = shade * (1024 + g / 2 + f / 4) / 1024;
            if (gaps && (y % 64 == 0 || along % length == 0)) value = value * 5 / 10;
            return value;
        });
    }

    private static Texture2D Plaster(Color colour, int size, int strength, uint seed) =>
        Make(colour, size, "Plaster", (x, y) => 1000 + (TileNoise.Octaves(size, 8, 4, seed, x, y) - 128) * strength / 64);

    private static Texture2D Gilt(Color colour, int size, uint seed)
    {
        var streaks = new TileNoise(size, 2, 32, seed);
        return Make(colour, size, "Gilt", (x, y) => 1000 + (streaks.At(x, y) - 128) * 3 / 2 + (TileNoise.Octaves(size, 8, 3, seed + 1, x, y) - 128) / 2);
    }

    // A pale stone with faint veins where a smooth noise crosses its middle.
    private static Texture2D Stone(Color colour, int size, uint seed) => Make(colour, size, "Stone", (x, y) =>
    {
        var n = TileNoise.Octaves(size, 4, 4, seed, x, y);
        var vein = Math.Abs(n - 128);
        return 1015 + (TileNoise.Octaves(size, 16, 2, seed + 3, x, y) - 128) / 2 - (vein < 6 ? (6 - vein) * 12 : 0);
    });

    private static Texture2D Patina(Color colour, int size, uint seed) =>
        Make(colour, size, "Patina", (x, y) => 1000 + (TileNoise.Octaves(size, 4, 4, seed, x, y) - 128) * 2);

    // A texture of a colour times a brightness per texel (in thousandths), clamped to the channel's range.
    private static Texture2D Make(Color colour, int size, string name, Func<int, int, int> brightness)
    {
        var texture = new Texture2D(size, size, TextureFormat.Rgb24) { Name = name };
        int r = Color.ToByte(colour.R), g = Color.ToByte(colour.G), b = Color.ToByte(colour.B);
        var data = texture.Data;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var k = brightness(x, y);
                var i = (y * size + x) * 3;
                data[i] = (byte)Math.Clamp((r * k + 500) / 1000, 0, 255);
                data[i + 1] = (byte)Math.Clamp((g * k + 500) / 1000, 0, 255);
                data[i + 2] = (byte)Math.Clamp((b * k + 500) / 1000, 0, 255);
            }
        texture.Apply();
        return texture;
    }
}
