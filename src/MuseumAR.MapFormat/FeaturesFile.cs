using System.Buffers.Binary;

namespace MuseumAR.MapFormat;

/// <summary>
/// The side file of a map built with device sensing ("HSFD"): a 12-byte header (the magic, the
/// version, the count), then one little-endian 32-bit descriptor per point in the map's order; in
/// version 2 one little-endian 32-bit float per point after them, its error in metres; in version 3
/// after the errors one little-endian 32-bit look per point (the kind of surface and the place in
/// its repeated pattern, 0 when not known), then five little-endian 32-bit floats per point: the mean
/// of its views' unit directions toward it (x, y, z in the map's frame, of length at most 1) and the
/// nearest and farthest view's distance in metres. It sits beside the map file so the map file
/// itself stays as every reader knows it.
/// </summary>
public static class FeaturesFile
{
    /// <summary>"HSFD", read as a little-endian 32-bit number.</summary>
    public const uint Magic = 0x44465348;

    /// <summary>Descriptors only.</summary>
    public const int DescriptorsVersion = 1;

    /// <summary>Descriptors, then each point's error.</summary>
    public const int WithErrorsVersion = 2;

    /// <summary>Descriptors, each point's error, look and sight.</summary>
    public const int WithSightsVersion = 3;

    /// <summary>Bytes before the first descriptor.</summary>
    public const int HeaderBytes = 12;

    /// <summary>Floats of one point's sight: the mean direction's three, the nearest and farthest distance.</summary>
    public const int SightFloats = 5;

    /// <summary>True for a version this format knows.</summary>
    public static bool IsKnown(int version) => version is DescriptorsVersion or WithErrorsVersion or WithSightsVersion;

    /// <summary>Bytes each point takes in a version.</summary>
    public static int BytesPerPoint(int version) => version switch
    {
        DescriptorsVersion => 4,
        WithErrorsVersion => 8,
        _ => 12 + 4 * SightFloats,
    };

    /// <summary>The whole file's length for a version and a count.</summary>
    public static long LengthOf(int version, int count) => HeaderBytes + (long)BytesPerPoint(version) * count;

    /// <summary>
    /// The file of descriptors and (when given) the points' errors, and with the errors (when given)
    /// their looks and their sights (<see cref="SightFloats"/> floats a point).
    /// </summary>
    public static byte[] Encode(uint[] descriptors, float[]? errors, uint[]? looks = null, float[]? sights = null)
    {
        var n = descriptors.Length;
        if (errors is not null && errors.Length != n) throw new ArgumentException($"{n} descriptors need as many errors, got {errors.Length}", nameof(errors));
        if ((looks is null) != (sights is null) || (looks is not null && errors is null)) throw new ArgumentException("looks and sights go together, and only with the errors");
        if (looks is not null && (looks.Length != n || sights!.Length != n * SightFloats)) throw new ArgumentException($"{n} descriptors need as many looks and {SightFloats} sight floats each");
        var version = looks is not null ? WithSightsVersion : errors is not null ? WithErrorsVersion : DescriptorsVersion;
        var bytes = new byte[LengthOf(version, n)];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], n);
        var at = HeaderBytes;
        foreach (var d in descriptors) { BinaryPrimitives.WriteUInt32LittleEndian(s[at..], d); at += 4; }
        if (errors is not null) foreach (var e in errors) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], e); at += 4; }
        if (looks is not null) foreach (var l in looks) { BinaryPrimitives.WriteUInt32LittleEndian(s[at..], l); at += 4; }
        if (sights is not null) foreach (var f in sights) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], f); at += 4; }
        return bytes;
    }

    /// <summary>
    /// Why a point's sight (its <see cref="SightFloats"/> floats) is not one, or null when it is: the
    /// mean direction of finite parts and length at most 1, distances finite, positive and in order.
    /// </summary>
    public static string? WhyNotSight(ReadOnlySpan<float> sight)
    {
        foreach (var f in sight) if (!float.IsFinite(f)) return $"a number {f}";
        var length2 = sight[0] * sight[0] + sight[1] * sight[1] + sight[2] * sight[2];
        if (length2 > 1.0001f) return $"a mean direction of length {MathF.Sqrt(length2)}, more than 1";
        if (!(sight[3] > 0) || sight[4] < sight[3]) return $"the distances {sight[3]} to {sight[4]}";
        return null;
    }
}
