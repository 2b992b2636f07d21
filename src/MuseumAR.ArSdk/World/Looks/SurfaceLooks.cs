using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World.Looks;

/// <summary>
/// The textures of a hall's kinds of surface, made in code: wooden boards for floors and benches,
/// plaster for walls and ceilings, gilt for frames, stone for plinths, a patina for sculptures.
/// Each is a grey pattern of light and shade to be multiplied by the surface's colour (as a glTF
/// base-colour texture is by its factor), so one texture serves every colour of its kind. The hall
/// maker bakes them into the shipped halls; a hall file that gives a surface no material at all
/// gets its kind's texture in <see cref="DefaultColour"/>. Every texture repeats without a seam and
/// is made with whole numbers only, so it is the same bytes everywhere; each is made once a run.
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

    private static readonly Lazy<SurfaceLook>[] Looks =
    {
        new(() => new SurfaceLook(Boards(512, seed: 11, gaps: true), 2f)),
        new(() => new SurfaceLook(Boards(256, seed: 23, gaps: false), 1f)),
        new(() => new SurfaceLook(Plaster(256, strength: 10, seed: 31), 2f)),
        new(() => new SurfaceLook(Plaster(256, strength: 6, seed: 37), 2f)),
        new(() => new SurfaceLook(Gilt(128, seed: 41), 0.25f)),
        new(() => new SurfaceLook(Stone(256, seed: 43), 1f)),
        new(() => new SurfaceLook(Patina(128, seed: 47), 0.5f)),
    };

    /// <summary>The look of a kind of surface; null for a kind drawn plain (pictures, anything else). Shared: do not change its texture.</summary>
    public static SurfaceLook? For(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Floor => Looks[0].Value,
        SurfaceKind.Bench => Looks[1].Value,
        SurfaceKind.Wall => Looks[2].Value,
        SurfaceKind.Ceiling => Looks[3].Value,
        SurfaceKind.Frame => Looks[4].Value,
        SurfaceKind.Plinth => Looks[5].Value,
        SurfaceKind.Sculpture => Looks[6].Value,
        _ => null,
    };

    // Boards a quarter of the tile wide running along x, a board a half tile long, the rows'
    // joints staggered; each board its own shade, with grain drawn out along it and, on a floor, a
    // dark seam between boards.
    private static Texture2D Boards(int size, uint seed, bool gaps)
    {
        var rows = size / 64;
        var length = size / 2;
        var grain = new TileNoise(size, 4, size / 4, seed);
        var figure = new TileNoise(size, 2, 16, seed + 1);
        return Make(size, "Boards", (x, y) =>
        {
            var row = y / 64;
            var stagger = (int)(TileNoise.Hash((uint)row, seed, 5) % 4) * (size / 8);
            var along = (x + stagger) % size;
            var board = along / length;
            var shade = 760 + (int)(TileNoise.Hash((uint)row, (uint)board, seed) % 240); // 0.76..1.0
            var g = grain.At(x, y) - 128;
            var f = figure.At(x, y) - 128;
            var value = shade * (1024 - 48 + g / 3 + f / 6) / 1024;
            if (gaps && (y % 64 == 0 || along % length == 0)) value = value * 5 / 10;
            return value;
        });
    }

    private static Texture2D Plaster(int size, int strength, uint seed) =>
        Make(size, "Plaster", (x, y) => 880 + (TileNoise.Octaves(size, 8, 4, seed, x, y) - 128) * strength / 64);

    private static Texture2D Gilt(int size, uint seed)
    {
        var streaks = new TileNoise(size, 2, 32, seed);
        return Make(size, "Gilt", (x, y) => 850 + (streaks.At(x, y) - 128) * 3 / 2 + (TileNoise.Octaves(size, 8, 3, seed + 1, x, y) - 128) / 2);
    }

    // A pale stone with faint veins where a smooth noise crosses its middle.
    private static Texture2D Stone(int size, uint seed) => Make(size, "Stone", (x, y) =>
    {
        var n = TileNoise.Octaves(size, 4, 4, seed, x, y);
        var vein = Math.Abs(n - 128);
        return 920 + (TileNoise.Octaves(size, 16, 2, seed + 3, x, y) - 128) / 2 - (vein < 6 ? (6 - vein) * 12 : 0);
    });

    private static Texture2D Patina(int size, uint seed) =>
        Make(size, "Patina", (x, y) => 800 + (TileNoise.Octaves(size, 4, 4, seed, x, y) - 128) * 2);

    // A grey texture of a brightness per texel (in thousandths of white), clamped to the channel's range.
    private static Texture2D Make(int size, string name, Func<int, int, int> brightness)
    {
        var texture = new Texture2D(size, size, TextureFormat.Rgb24) { Name = name };
        var data = texture.Data;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var grey = (byte)Math.Clamp((255 * brightness(x, y) + 500) / 1000, 0, 255);
                var i = (y * size + x) * 3;
                data[i] = data[i + 1] = data[i + 2] = grey;
            }
        texture.Apply();
        return texture;
    }
}
