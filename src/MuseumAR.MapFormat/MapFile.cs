using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace MuseumAR.MapFormat;

/// <summary>
/// A hosted map's file: "HSMP", format version 1, the identifier and the name (each a 7-bit encoded
/// byte length and UTF-8), the map's pose (position x, y, z and rotation x, y, z, w), the point count
/// and the points (x, y, z each), all numbers little-endian 32-bit. Nothing follows the last point.
/// </summary>
public static class MapFile
{
    /// <summary>"HSMP" read as a little-endian 32-bit number.</summary>
    public const uint Magic = 0x504D5348;

    /// <summary>The one format version written and read.</summary>
    public const int Version = 1;

    /// <summary>Three 32-bit floats.</summary>
    public const int BytesPerPoint = 12;

    /// <summary>Longest identifier a file may hold, in bytes (a canonical one takes 36).</summary>
    public const int MaxIdBytes = 64;

    /// <summary>Longest name a file may hold, in bytes.</summary>
    public const int MaxNameBytes = 64 * 1024;

    /// <summary>The most bytes a header can take; a reader that has this many and still no header has a damaged file.</summary>
    public const int MaxHeaderBytes = 8 + (5 + MaxIdBytes) + (5 + MaxNameBytes) + 28 + 4;

    private const int FixedTailBytes = 28 + 4; // pose, then the point count

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A header as the file starts with it; throws when the identifier or the name is longer than a file holds.</summary>
    public static byte[] EncodeHeader(MapFileHeader header)
    {
        var id = StrictUtf8.GetBytes(header.Id);
        var name = StrictUtf8.GetBytes(header.Name);
        if (id.Length > MaxIdBytes) throw new ArgumentException($"an identifier of {id.Length} bytes is longer than a map file holds");
        if (name.Length > MaxNameBytes) throw new ArgumentException($"a name of {name.Length} bytes is longer than a map file holds");
        if (header.PointCount < 0) throw new ArgumentException("a map cannot have a negative number of points");
        var bytes = new byte[8 + LengthPrefixSize(id.Length) + id.Length + LengthPrefixSize(name.Length) + name.Length + FixedTailBytes];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], Version);
        var at = 8;
        at += WriteString(s[at..], id);
        at += WriteString(s[at..], name);
        Span<float> pose = stackalloc float[]
        {
            header.Position.X, header.Position.Y, header.Position.Z,
            header.Rotation.X, header.Rotation.Y, header.Rotation.Z, header.Rotation.W,
        };
        foreach (var f in pose) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], f); at += 4; }
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], header.PointCount);
        return bytes;
    }

    /// <summary>A whole map file; the header's point count is taken from <paramref name="points"/>.</summary>
    public static byte[] Encode(string id, string name, Vector3 position, Quaternion rotation, ReadOnlySpan<Vector3> points)
    {
        var header = EncodeHeader(new MapFileHeader(id, name, position, rotation, points.Length));
        var bytes = new byte[header.Length + (long)points.Length * BytesPerPoint];
        header.CopyTo(bytes, 0);
        WritePoints(bytes.AsSpan(header.Length), points);
        return bytes;
    }

    /// <summary>Writes points as the file holds them into <paramref name="destination"/>, which must have room for all.</summary>
    public static void WritePoints(Span<byte> destination, ReadOnlySpan<Vector3> points)
    {
        for (var i = 0; i < points.Length; i++)
        {
            var s = destination.Slice(i * BytesPerPoint, BytesPerPoint);
            BinaryPrimitives.WriteSingleLittleEndian(s, points[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], points[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[8..], points[i].Z);
        }
    }

    /// <summary>
    /// Reads a header from the start of <paramref name="data"/>: false while more bytes are needed,
    /// true with the header and the bytes it took; throws <see cref="InvalidDataException"/> saying
    /// what is wrong when the bytes cannot start a map file.
    /// </summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out MapFileHeader header, out int consumed)
    {
        header = null!;
        consumed = 0;
        if (data.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic) throw new InvalidDataException("not a map file");
        if (data.Length < 8) return false;
        var version = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        if (version != Version) throw new InvalidDataException($"unknown format version {version}");
        var at = 8;
        if (!TryReadString(data, ref at, MaxIdBytes, "identifier", out var id)) return false;
        if (!TryReadString(data, ref at, MaxNameBytes, "name", out var name)) return false;
        if (data.Length - at < FixedTailBytes) return false;
        Span<float> pose = stackalloc float[7];
        for (var i = 0; i < 7; i++) pose[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(at + 4 * i)..]);
        if (!float.IsFinite(pose[0]) || !float.IsFinite(pose[1]) || !float.IsFinite(pose[2])) throw new InvalidDataException("its position is not a finite point");
        var rotationLength = new Quaternion(pose[3], pose[4], pose[5], pose[6]).Length();
        if (!float.IsFinite(rotationLength) || rotationLength < 1e-6f) throw new InvalidDataException("its rotation is not a rotation (no length, or not finite)");
        at += 28;
        var count = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        if (count < 0) throw new InvalidDataException($"it claims {count} points");
        consumed = at + 4;
        header = new MapFileHeader(id, name, new Vector3(pose[0], pose[1], pose[2]), new Quaternion(pose[3], pose[4], pose[5], pose[6]), count);
        return true;
    }

    /// <summary>Reads a whole map file; throws <see cref="InvalidDataException"/> saying what is wrong with a damaged one.</summary>
    public static MapFileContent Decode(ReadOnlySpan<byte> data)
    {
        if (!TryReadHeader(data, out var header, out var used)) throw new InvalidDataException("it is cut short");
        var body = data[used..];
        if (body.Length < header.PointBytes) throw new InvalidDataException($"it claims {header.PointCount} points but is too short");
        if (body.Length > header.PointBytes) throw new InvalidDataException($"{body.Length - header.PointBytes} bytes follow the last point");
        var check = new MapPointsCheck(header.PointCount);
        check.Append(body);
        check.Complete();
        var points = new Vector3[header.PointCount];
        for (var i = 0; i < points.Length; i++)
        {
            var s = body.Slice(i * BytesPerPoint, BytesPerPoint);
            points[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
        }
        return new MapFileContent(header, points);
    }

    private static int LengthPrefixSize(int length)
    {
        var size = 1;
        for (var v = (uint)length; v >= 0x80; v >>= 7) size++;
        return size;
    }

    private static int WriteString(Span<byte> s, byte[] utf8)
    {
        var at = 0;
        var v = (uint)utf8.Length;
        for (; v >= 0x80; v >>= 7) s[at++] = (byte)(v | 0x80);
        s[at++] = (byte)v;
        utf8.CopyTo(s[at..]);
        return at + utf8.Length;
    }

    private static bool TryReadString(ReadOnlySpan<byte> data, ref int at, int maxBytes, string what, out string value)
    {
        value = "";
        var length = 0;
        var p = at;
        for (var shift = 0; ; shift += 7)
        {
            if (p >= data.Length) return false;
            if (shift > 28) throw new InvalidDataException($"the {what}'s length is damaged");
            var b = data[p++];
            length |= (b & 0x7f) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0 || length > maxBytes) throw new InvalidDataException($"the {what} is longer than {maxBytes} bytes");
        if (data.Length - p < length) return false;
        try
        {
            value = StrictUtf8.GetString(data.Slice(p, length));
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException($"the {what} is not UTF-8 text");
        }
        at = p + length;
        return true;
    }
}
