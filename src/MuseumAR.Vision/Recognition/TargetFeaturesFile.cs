using System.Buffers.Binary;
using System.Numerics;
using MuseumAR.Vision.Features;

namespace MuseumAR.Vision.Recognition;

/// <summary>
/// A target's features as bytes, for a store to keep beside its picture: the four bytes "HSTF", the
/// version (32-bit, 1), the described picture's width and height and the feature count (32-bit
/// each), then per feature its x and y (32-bit floats) and its descriptor (four 64-bit words); every
/// number little-endian, nothing after the last feature.
/// </summary>
public static class TargetFeaturesFile
{
    /// <summary>The version this library writes and reads.</summary>
    public const int Version = 1;

    /// <summary>The most features a file may hold.</summary>
    public const int MaxFeatures = 100_000;

    private const int HeaderBytes = 20;
    private const int FeatureBytes = 8 + 32;
    private static ReadOnlySpan<byte> Magic => "HSTF"u8;

    /// <summary>The bytes of a target's features.</summary>
    public static byte[] Encode(TargetFeatures target)
    {
        var bytes = new byte[HeaderBytes + target.Count * FeatureBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], target.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], target.Height);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], target.Count);
        var at = HeaderBytes;
        for (var i = 0; i < target.Count; i++, at += FeatureBytes)
        {
            var p = target.Points[i];
            var d = target.Descriptors[i];
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], p.Y);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 8)..], d.A);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 16)..], d.B);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 24)..], d.C);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 32)..], d.D);
        }
        return bytes;
    }

    /// <summary>Reads a target's features; <see cref="InvalidDataException"/> says what is wrong with bytes that are not such a file.</summary>
    public static TargetFeatures Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes || !bytes[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a target features file (no HSTF header)");
        var version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (version != Version) throw new InvalidDataException($"target features file version {version}; this library reads version {Version}");
        var width = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        if (width <= 0 || height <= 0 || width > 1 << 16 || height > 1 << 16) throw new InvalidDataException($"a described picture of {width} × {height} pixels");
        if (count < 0 || count > MaxFeatures) throw new InvalidDataException($"{count} features; a file holds 0 to {MaxFeatures}");
        if (bytes.Length != HeaderBytes + (long)count * FeatureBytes)
            throw new InvalidDataException($"{count} features take {HeaderBytes + (long)count * FeatureBytes} bytes, the file has {bytes.Length}");
        var points = new Vector2[count];
        var descriptors = new Descriptor[count];
        var at = HeaderBytes;
        for (var i = 0; i < count; i++, at += FeatureBytes)
        {
            var p = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]), BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]));
            // Written by a describer, a corner lies inside its picture; anything else is damage.
            if (!(p.X >= 0 && p.Y >= 0 && p.X <= width && p.Y <= height)) throw new InvalidDataException($"feature {i} lies at ({p.X}, {p.Y}), outside the {width} × {height} picture");
            points[i] = p;
            descriptors[i] = new Descriptor(
                BinaryPrimitives.ReadUInt64LittleEndian(bytes[(at + 8)..]), BinaryPrimitives.ReadUInt64LittleEndian(bytes[(at + 16)..]),
                BinaryPrimitives.ReadUInt64LittleEndian(bytes[(at + 24)..]), BinaryPrimitives.ReadUInt64LittleEndian(bytes[(at + 32)..]));
        }
        return new TargetFeatures(width, height, points, descriptors);
    }
}
