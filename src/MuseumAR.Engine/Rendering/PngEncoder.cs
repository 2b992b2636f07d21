using System.Buffers.Binary;
using System.IO.Compression;

namespace MuseumAR.Engine.Rendering;

/// <summary>
/// Writes pictures as PNG: 8 bits a channel, RGB, RGBA or grey, rows turned upright (the engine's rows
/// run from the bottom), no filtering, compressed by the runtime's zlib. A full screen takes a few
/// tens of milliseconds, where the image library's own encoder took about ten times as long. The
/// same pixels give the same file on one machine; the compressed bytes may differ between zlib
/// builds, so pictures are compared by their pixels, never by their files' bytes.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG file of pixels in rows from the bottom, <paramref name="channels"/> (3 or 4) bytes a pixel.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), $"a PNG is written with 3 or 4 channels, got {channels}");
        return Write(pixels, width, height, channels, bottomUp: true);
    }

    /// <summary>The PNG file of 8-bit grey pixels in rows from the top (a camera image's own order).</summary>
    public static byte[] EncodeGrey(ReadOnlySpan<byte> pixels, int width, int height) => Write(pixels, width, height, 1, bottomUp: false);

    private static byte[] Write(ReadOnlySpan<byte> pixels, int width, int height, int channels, bool bottomUp)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a PNG needs a positive size, got {width}x{height}");
        var stride = width * channels;
        if (pixels.Length < stride * height) throw new ArgumentException($"{width}x{height} pixels of {channels} bytes need {stride * height} bytes, got {pixels.Length}", nameof(pixels));

        var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;                                                     // bits a channel
        header[9] = (byte)(channels switch { 1 => 0, 3 => 2, _ => 6 });   // colour type: grey, RGB, RGBA
        Chunk(file, "IHDR", header);

        var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            Span<byte> none = stackalloc byte[1]; // each row starts with its filter: none
            for (var row = 0; row < height; row++)
            {
                var y = bottomUp ? height - 1 - row : row;
                zlib.Write(none);
                zlib.Write(pixels.Slice(y * stride, stride));
            }
        }
        Chunk(file, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void Chunk(Stream into, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        into.Write(word);
        Span<byte> tag = stackalloc byte[4];
        for (var i = 0; i < 4; i++) tag[i] = (byte)type[i];
        into.Write(tag);
        into.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(0xFFFFFFFFu, tag), data));
        into.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
