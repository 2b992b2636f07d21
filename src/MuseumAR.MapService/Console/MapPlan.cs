using System.Buffers.Binary;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Console;

/// <summary>
/// A map's point cloud seen from above (x to the east, z to the south: north is up), as a density
/// picture over the points' extent in metres. A hosted map's points never change, so a plan is
/// made once per map and kept (<see cref="PlanCache"/>).
/// </summary>
internal sealed record MapPlan(int Points, float MinX, float MinZ, float Width, float Depth, byte[]? Png)
{
    /// <summary>The picture's longer side, in pixels.</summary>
    public const int Pixels = 600;

    /// <summary>Reads a points file twice (its extent, then the density) and draws it.</summary>
    public static async Task<MapPlan> BuildAsync(Stream file, CancellationToken ct)
    {
        var (count, start) = await ReadHeaderAsync(file, ct);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        await ForEachPointAsync(file, start, count, (x, z) =>
        {
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
        }, ct);
        if (count == 0) return new MapPlan(0, 0, 0, 0, 0, null);
        // A cloud along one line still gets some room.
        var width = Math.Max(maxX - minX, 0.5f);
        var depth = Math.Max(maxZ - minZ, 0.5f);
        var scale = Pixels / Math.Max(width, depth);
        var w = Math.Max(1, (int)Math.Ceiling(width * scale));
        var h = Math.Max(1, (int)Math.Ceiling(depth * scale));
        var density = new int[w * h];
        await ForEachPointAsync(file, start, count, (x, z) =>
        {
            var px = Math.Clamp((int)((x - minX) * scale), 0, w - 1);
            var py = Math.Clamp((int)((z - minZ) * scale), 0, h - 1);
            density[py * w + px]++;
        }, ct);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < density.Length; i++)
        {
            if (density[i] == 0) continue;
            rgba[i * 4] = 10;
            rgba[i * 4 + 1] = 90;
            rgba[i * 4 + 2] = 160;
            rgba[i * 4 + 3] = (byte)Math.Min(255, 150 + 30 * Math.Log2(density[i]));
        }
        return new MapPlan(count, minX, minZ, width, depth, PngWriter.Encode(w, h, rgba));
    }

    private static async Task<(int Count, long Start)> ReadHeaderAsync(Stream file, CancellationToken ct)
    {
        var buffer = new byte[256];
        var have = 0;
        while (true)
        {
            if (have == buffer.Length)
            {
                if (buffer.Length >= MapFile.MaxHeaderBytes) throw new InvalidDataException("the map file's header is damaged");
                Array.Resize(ref buffer, Math.Min(buffer.Length * 4, MapFile.MaxHeaderBytes));
            }
            var n = await file.ReadAsync(buffer.AsMemory(have), ct);
            if (n == 0) throw new InvalidDataException("the map file ends inside its header");
            have += n;
            if (MapFile.TryReadHeader(buffer.AsSpan(0, have), out var header, out var used)) return (header.PointCount, used);
        }
    }

    private static async Task ForEachPointAsync(Stream file, long start, int count, Action<float, float> take, CancellationToken ct)
    {
        file.Seek(start, SeekOrigin.Begin);
        var buffer = new byte[MapFile.BytesPerPoint * 8192];
        var carry = 0;
        long left = (long)count * MapFile.BytesPerPoint;
        while (left > 0)
        {
            var n = await file.ReadAsync(buffer.AsMemory(carry, (int)Math.Min(buffer.Length - carry, left)), ct);
            if (n == 0) throw new InvalidDataException("the map file ends before its last point");
            left -= n;
            var have = carry + n;
            var whole = have / MapFile.BytesPerPoint * MapFile.BytesPerPoint;
            for (var at = 0; at < whole; at += MapFile.BytesPerPoint)
                take(BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(at)), BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(at + 8)));
            carry = have - whole;
            buffer.AsSpan(whole, carry).CopyTo(buffer);
        }
    }
}
