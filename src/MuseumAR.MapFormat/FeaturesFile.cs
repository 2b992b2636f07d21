using System.Buffers.Binary;

namespace MuseumAR.MapFormat;

/// <summary>
/// The side file of a map built with device sensing ("HSFD"): a 12-byte header (the magic, the
/// version, the count), then one little-endian 32-bit descriptor per point in the map's order, and
/// in version 2 one little-endian 32-bit float per point after them, its error in metres. It sits
/// beside the map file so the map file itself stays as every reader knows it.
/// </summary>
public static class FeaturesFile
{
    /// <summary>"HSFD", read as a little-endian 32-bit number.</summary>
    public const uint Magic = 0x44465348;

    /// <summary>Descriptors only.</summary>
    public const int DescriptorsVersion = 1;

    /// <summary>Descriptors, then each point's error.</summary>
    public const int WithErrorsVersion = 2;

    /// <summary>Bytes before the first descriptor.</summary>
    public const int HeaderBytes = 12;

    /// <summary>The whole file's length for a version and a count.</summary>
    public static long LengthOf(int version, int count) => HeaderBytes + (version == DescriptorsVersion ? 4L : 8L) * count;

    /// <summary>The file of descriptors and (when given) the points' errors.</summary>
    public static byte[] Encode(uint[] descriptors, float[]? errors)
    {
        var bytes = new byte[LengthOf(errors is null ? DescriptorsVersion : WithErrorsVersion, descriptors.Length)];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], errors is null ? DescriptorsVersion : WithErrorsVersion);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], descriptors.Length);
        for (var i = 0; i < descriptors.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(s[(HeaderBytes + 4 * i)..], descriptors[i]);
        if (errors is not null)
        {
            var at = HeaderBytes + 4 * descriptors.Length;
            for (var i = 0; i < errors.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(s[(at + 4 * i)..], errors[i]);
        }
        return bytes;
    }
}
