using System.Runtime.Intrinsics;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// What the camera's sensor makes of the rendered picture: it smears along the image's motion while
/// the shutter is open (the camera's turn over the exposure time, as a box blur across and down),
/// and every pixel carries noise. The noise comes from a tile made once a session, laid at a new
/// random offset each frame (sixteen pixels at a time, saturating), so it costs a fraction of a
/// millisecond and repeats with the run's seed.
/// </summary>
internal sealed class CameraExposure
{
    private const int TileWidth = 512 + 64;
    private const int TileHeight = 704 + 64;
    private readonly byte[] lift = new byte[TileWidth * TileHeight];
    private readonly byte[] drop = new byte[TileWidth * TileHeight];
    private Rng rng;
    private int[] sums = Array.Empty<int>();
    private byte[] blurred = Array.Empty<byte>();

    public CameraExposure(VisionSensing sensing, int seed)
    {
        rng = new Rng((ulong)(uint)seed * 0xD1B54A32D192ED03UL + 7);
        for (var i = 0; i < lift.Length; i++)
        {
            var n = (int)Math.Round(rng.NextGaussian() * sensing.ImageNoise);
            if (n > 0) lift[i] = (byte)Math.Min(n, 255);
            else drop[i] = (byte)Math.Min(-n, 255);
        }
    }

    /// <summary>
    /// Writes the exposed image of a rendered grey picture (rows from the top) into
    /// <paramref name="into"/>, smeared by <paramref name="smearX"/> and <paramref name="smearY"/>
    /// pixels across and down.
    /// </summary>
    public void Expose(ReadOnlySpan<byte> rendered, int width, int height, double smearX, double smearY, GreyImage into)
    {
        into.Resize(width, height);
        var px = into.Pixels;
        rendered[..(width * height)].CopyTo(px);
        var lx = (int)Math.Round(Math.Abs(smearX));
        var ly = (int)Math.Round(Math.Abs(smearY));
        if (lx >= 2) BoxAcross(px, width, height, lx);
        if (ly >= 2) BoxDown(px, width, height, ly);
        AddNoise(px, width, height);
    }

    private void AddNoise(Span<byte> px, int width, int height)
    {
        var ox = rng.Next(TileWidth - Math.Min(width, TileWidth - 1));
        var oy = rng.Next(TileHeight - Math.Min(height, TileHeight - 1));
        for (var y = 0; y < height; y++)
        {
            var row = px.Slice(y * width, width);
            var t = ((oy + y) % TileHeight) * TileWidth + ox;
            var up = lift.AsSpan(t, Math.Min(width, TileWidth - ox));
            var down = drop.AsSpan(t, up.Length);
            var x = 0;
            for (; x + 16 <= up.Length; x += 16)
            {
                var v = Vector128.Create(row.Slice(x, 16));
                var a = Vector128.Create(up.Slice(x, 16));
                var b = Vector128.Create(down.Slice(x, 16));
                v += Vector128.Min(a, Vector128.Create((byte)255) - v);
                v -= Vector128.Min(b, v);
                v.CopyTo(row.Slice(x, 16));
            }
            for (; x < up.Length; x++) row[x] = (byte)Math.Clamp(row[x] + up[x] - down[x], 0, 255);
        }
    }

    // A box of `length` pixels centred on each pixel, along the rows (the edges repeat).
    private void BoxAcross(Span<byte> px, int width, int height, int length)
    {
        if (blurred.Length < width) blurred = new byte[Math.Max(width, height)];
        if (sums.Length < Math.Max(width, height) + 1) sums = new int[Math.Max(width, height) + 1];
        var half = length / 2;
        for (var y = 0; y < height; y++)
        {
            var row = px.Slice(y * width, width);
            sums[0] = 0;
            for (var x = 0; x < width; x++) sums[x + 1] = sums[x] + row[x];
            for (var x = 0; x < width; x++)
            {
                int a = Math.Max(0, x - half), b = Math.Min(width, x - half + length);
                blurred[x] = (byte)((sums[b] - sums[a] + (b - a) / 2) / (b - a));
            }
            blurred.AsSpan(0, width).CopyTo(row);
        }
    }

    // The same down the columns.
    private void BoxDown(Span<byte> px, int width, int height, int length)
    {
        if (blurred.Length < height) blurred = new byte[Math.Max(width, height)];
        if (sums.Length < Math.Max(width, height) + 1) sums = new int[Math.Max(width, height) + 1];
        var half = length / 2;
        for (var x = 0; x < width; x++)
        {
            sums[0] = 0;
            for (var y = 0; y < height; y++) sums[y + 1] = sums[y] + px[y * width + x];
            for (var y = 0; y < height; y++)
            {
                int a = Math.Max(0, y - half), b = Math.Min(height, y - half + length);
                blurred[y] = (byte)((sums[b] - sums[a] + (b - a) / 2) / (b - a));
            }
            for (var y = 0; y < height; y++) px[y * width + x] = blurred[y];
        }
    }
}
