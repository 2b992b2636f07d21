using System.Buffers.Binary;

namespace MuseumAR.MapFormat;

/// <summary>
/// The side file of a map built by a device that matches features ("HSFD"): a 12-byte header (the
/// magic, the version, the count), then, per point in the map's order:
/// version 1, one little-endian 32-bit descriptor; version 2, those and then one little-endian
/// 32-bit float each, its error in metres; version 3 (maps built from the camera image), one
/// 256-bit descriptor (32 bytes), then the errors (float), then the mean direction each point was
/// seen from (three floats, a unit vector from the point toward the cameras), then the nearest and
/// then the farthest distance it was seen from (floats, metres). Each part is one run over all
/// points. A device that matches 32-bit descriptors writes version 3 too: its descriptor in the low
/// half of a point's first word, the look of the point's surface in the low half of the second, the
/// rest zero, and a viewing direction of length between one half and one (the shorter, the more
/// widely its views spread). It sits beside the map file so the map file itself stays as every reader knows it.
/// </summary>
public static class FeaturesFile
{
    /// <summary>"HSFD", read as a little-endian 32-bit number.</summary>
    public const uint Magic = 0x44465348;

    /// <summary>Descriptors only.</summary>
    public const int DescriptorsVersion = 1;

    /// <summary>Descriptors, then each point's error.</summary>
    public const int WithErrorsVersion = 2;

    /// <summary>256-bit descriptors of the camera image, errors, viewing directions and distances.</summary>
    public const int ImageVersion = 3;

    /// <summary>Bytes before the first descriptor.</summary>
    public const int HeaderBytes = 12;

    /// <summary>Bytes a 256-bit descriptor takes.</summary>
    public const int ImageDescriptorBytes = 32;

    /// <summary>Bytes per point in version 3: a descriptor and six floats.</summary>
    public const int ImageBytesPerPoint = ImageDescriptorBytes + 6 * 4;

    /// <summary>True for a version this format reads.</summary>
    public static bool IsKnown(int version) => version is DescriptorsVersion or WithErrorsVersion or ImageVersion;

    /// <summary>The whole file's length for a version and a count.</summary>
    public static long LengthOf(int version, int count) => HeaderBytes + version switch
    {
        DescriptorsVersion => 4L,
        WithErrorsVersion => 8L,
        _ => ImageBytesPerPoint,
    } * count;

    /// <summary>The file of descriptors and (when given) the points' errors: version 1 or 2.</summary>
    public static byte[] Encode(uint[] descriptors, float[]? errors)
    {
        var bytes = new byte[LengthOf(errors is null ? DescriptorsVersion : WithErrorsVersion, descriptors.Length)];
        var s = bytes.AsSpan();
        WriteHeader(s, errors is null ? DescriptorsVersion : WithErrorsVersion, descriptors.Length);
        for (var i = 0; i < descriptors.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(s[(HeaderBytes + 4 * i)..], descriptors[i]);
        if (errors is not null)
        {
            var at = HeaderBytes + 4 * descriptors.Length;
            for (var i = 0; i < errors.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(s[(at + 4 * i)..], errors[i]);
        }
        return bytes;
    }

    /// <summary>The version 3 file of a map built from the camera image.</summary>
    public static byte[] Encode(ImageFeatures features)
    {
        var n = features.Count;
        var bytes = new byte[LengthOf(ImageVersion, n)];
        var s = bytes.AsSpan();
        WriteHeader(s, ImageVersion, n);
        var at = HeaderBytes;
        foreach (var word in features.Descriptors) { BinaryPrimitives.WriteUInt64LittleEndian(s[at..], word); at += 8; }
        foreach (var f in features.Errors) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], f); at += 4; }
        foreach (var f in features.Directions) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], f); at += 4; }
        foreach (var f in features.Nearest) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], f); at += 4; }
        foreach (var f in features.Farthest) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], f); at += 4; }
        return bytes;
    }

    /// <summary>
    /// Reads a features file of any version for a map of <paramref name="points"/> points; throws
    /// <see cref="InvalidDataException"/> saying what is wrong when it is damaged or does not fit.
    /// </summary>
    public static FeaturesFileContent Decode(ReadOnlySpan<byte> s, int points)
    {
        var check = new FeaturesCheck(points);
        check.Append(s);
        check.Complete();
        var version = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        var at = HeaderBytes;
        if (version != ImageVersion)
        {
            var descriptors = new uint[points];
            for (var i = 0; i < points; i++) { descriptors[i] = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]); at += 4; }
            if (version == DescriptorsVersion) return new FeaturesFileContent(version, descriptors, null, null);
            return new FeaturesFileContent(version, descriptors, Floats(s, ref at, points), null);
        }
        var words = new ulong[4 * points];
        for (var i = 0; i < words.Length; i++) { words[i] = BinaryPrimitives.ReadUInt64LittleEndian(s[at..]); at += 8; }
        var errors = Floats(s, ref at, points);
        var directions = Floats(s, ref at, 3 * points);
        var nearest = Floats(s, ref at, points);
        var farthest = Floats(s, ref at, points);
        return new FeaturesFileContent(version, null, errors, new ImageFeatures(words, errors, directions, nearest, farthest));
    }

    private static float[] Floats(ReadOnlySpan<byte> s, ref int at, int n)
    {
        var values = new float[n];
        for (var i = 0; i < n; i++) { values[i] = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; }
        return values;
    }

    private static void WriteHeader(Span<byte> s, int version, int count)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], count);
    }
}
