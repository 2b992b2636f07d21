namespace MuseumAR.ArSdk.World.Looks;

/// <summary>
/// Smooth random values over a square tile that repeats without a seam, in whole numbers only (a
/// hash of lattice points, blended with an integer smoothstep), so the textures made from it are
/// the same bytes on every machine. Values run 0..255.
/// </summary>
public readonly struct TileNoise
{
    private readonly int size, cellsX, cellsY;
    private readonly uint seed;

    /// <summary>Noise over a tile of <paramref name="size"/> texels with lattice cells across and down (each a divisor of the size).</summary>
    public TileNoise(int size, int cellsX, int cellsY, uint seed)
    {
        if (size % cellsX != 0 || size % cellsY != 0) throw new ArgumentException($"a tile of {size} texels cannot be cut into {cellsX} × {cellsY} cells");
        this.size = size;
        this.cellsX = cellsX;
        this.cellsY = cellsY;
        this.seed = seed;
    }

    /// <summary>The value at a texel of the tile.</summary>
    public int At(int x, int y)
    {
        int cw = size / cellsX, ch = size / cellsY;
        int ix = x / cw, iy = y / ch;
        int tx = (x % cw) * 256 / cw, ty = (y % ch) * 256 / ch;
        int sx = Smooth(tx), sy = Smooth(ty);
        int a = Lattice(ix, iy), b = Lattice(ix + 1, iy), c = Lattice(ix, iy + 1), d = Lattice(ix + 1, iy + 1);
        var top = a * (256 - sx) + b * sx;
        var bottom = c * (256 - sx) + d * sx;
        return (top * (256 - sy) + bottom * sy) >> 16;
    }

    /// <summary>A sum of octaves: this noise and finer ones at half the weight each, 0..255.</summary>
    public static int Octaves(int size, int cells, int octaves, uint seed, int x, int y)
    {
        int sum = 0, weight = 256, total = 0;
        for (var o = 0; o < octaves && cells <= size; o++, cells *= 2, weight /= 2)
        {
            sum += new TileNoise(size, cells, cells, seed + (uint)o * 7919).At(x, y) * weight;
            total += weight;
        }
        return sum / total;
    }

    /// <summary>A well-mixed hash of three numbers.</summary>
    public static uint Hash(uint a, uint b, uint c)
    {
        var h = a * 0x9E3779B1u ^ b * 0x85EBCA77u ^ c * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        return h ^ (h >> 15);
    }

    private int Lattice(int ix, int iy) => (int)(Hash((uint)(ix % cellsX), (uint)(iy % cellsY), seed) & 0xFF);

    // 3t² − 2t³ on 0..256.
    private static int Smooth(int t) => t * t * (768 - 2 * t) >> 16;
}
