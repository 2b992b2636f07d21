using System.Buffers.Binary;

namespace MuseumAR.MapFormat;

/// <summary>
/// Checks a features file (see <see cref="FeaturesFile"/>) as it streams by, in chunks of any size,
/// against the map it belongs to: the magic, a known version, a count equal to the map's points,
/// exactly the bytes the count needs, and every number after the descriptors a finite one — the
/// errors and distances not negative, the viewing directions of some length. Throws
/// <see cref="InvalidDataException"/> at the first byte that breaks the format.
/// </summary>
public sealed class FeaturesCheck
{
    private readonly int points;
    private readonly byte[] header = new byte[FeaturesFile.HeaderBytes];
    private long seen, length = -1, floatsAt;
    private int version;
    private uint carry;
    private int carryBytes;
    private long floatIndex;
    private float directionLength;

    /// <summary>Starts the check of the features of a map of <paramref name="mapPoints"/> points.</summary>
    public FeaturesCheck(int mapPoints) => points = mapPoints;

    /// <summary>Bytes checked so far.</summary>
    public long Seen => seen;

    /// <summary>Checks the next bytes of the file.</summary>
    public void Append(ReadOnlySpan<byte> chunk)
    {
        var i = 0;
        while (seen < FeaturesFile.HeaderBytes && i < chunk.Length) header[seen++] = chunk[i++];
        if (length < 0)
        {
            if (seen < FeaturesFile.HeaderBytes) return;
            ReadHeader();
        }
        var rest = chunk[i..];
        if (rest.Length > length - seen) throw new InvalidDataException($"more bytes follow the last of its {points} points' entries");
        // Descriptors are any bits; only the numbers after them are checked.
        var skip = (int)Math.Clamp(floatsAt - seen, 0, rest.Length);
        seen += skip;
        rest = rest[skip..];
        foreach (var b in rest)
        {
            carry |= (uint)b << (8 * carryBytes);
            seen++;
            if (++carryBytes < 4) continue;
            CheckFloat(BitConverter.UInt32BitsToSingle(carry));
            carry = 0;
            carryBytes = 0;
        }
    }

    /// <summary>Checks that the file ended where its count says.</summary>
    public void Complete()
    {
        if (length < 0) throw new InvalidDataException("it is cut short in its header");
        if (seen != length) throw new InvalidDataException($"it is cut short: {seen} of its {length} bytes");
    }

    private void CheckFloat(float value)
    {
        var k = floatIndex++;
        // Versions 1 and 2: errors only. Version 3: errors, then three direction numbers per point, then nearest, then farthest.
        var part = version != FeaturesFile.ImageVersion || k < points ? 0 : k < 4L * points ? 1 : k < 5L * points ? 2 : 3;
        var point = part switch { 0 => k, 1 => (k - points) / 3, 2 => k - 4L * points, _ => k - 5L * points };
        if (!float.IsFinite(value)) throw new InvalidDataException($"it gives point {point} {Name(part)} {value}, not a number");
        if (part != 1 && value < 0) throw new InvalidDataException($"it gives point {point} {Name(part)} {value}, not a distance");
        if (part != 1) return;
        directionLength += value * value;
        if ((k - points) % 3 != 2) return;
        if (directionLength < 0.25f) throw new InvalidDataException($"it gives point {point} a viewing direction without length");
        directionLength = 0;
    }

    private static string Name(int part) => part switch { 0 => "the error", 1 => "a viewing direction of", 2 => "the nearest distance", _ => "the farthest distance" };

    private void ReadHeader()
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != FeaturesFile.Magic) throw new InvalidDataException("it does not start as a features file");
        version = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
        if (!FeaturesFile.IsKnown(version)) throw new InvalidDataException($"it has unknown version {version}");
        var count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
        if (count != points) throw new InvalidDataException($"it holds {count} descriptors for a map of {points} points");
        length = FeaturesFile.LengthOf(version, count);
        floatsAt = version switch
        {
            FeaturesFile.DescriptorsVersion => length,
            FeaturesFile.WithErrorsVersion => FeaturesFile.HeaderBytes + 4L * count,
            _ => FeaturesFile.HeaderBytes + (long)FeaturesFile.ImageDescriptorBytes * count,
        };
    }
}
