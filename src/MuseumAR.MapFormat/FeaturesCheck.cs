using System.Buffers.Binary;

namespace MuseumAR.MapFormat;

/// <summary>
/// Checks a features file (see <see cref="FeaturesFile"/>) as it streams by, in chunks of any size,
/// against the map it belongs to: the magic, a known version, a count equal to the map's points,
/// exactly the bytes the count needs, and every error a finite distance. Throws
/// <see cref="InvalidDataException"/> at the first byte that breaks the format.
/// </summary>
public sealed class FeaturesCheck
{
    private readonly int points;
    private readonly byte[] header = new byte[FeaturesFile.HeaderBytes];
    private long seen, length = -1, errorsAt;
    private uint carry;
    private int carryBytes;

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
        // Descriptors are any 32 bits; only the errors after them are checked.
        var skip = (int)Math.Clamp(errorsAt - seen, 0, rest.Length);
        seen += skip;
        rest = rest[skip..];
        foreach (var b in rest)
        {
            carry |= (uint)b << (8 * carryBytes);
            seen++;
            if (++carryBytes < 4) continue;
            var error = BitConverter.UInt32BitsToSingle(carry);
            if (!float.IsFinite(error) || error < 0)
                throw new InvalidDataException($"it gives point {(seen - errorsAt) / 4 - 1} the error {error}, not a distance");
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

    private void ReadHeader()
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != FeaturesFile.Magic) throw new InvalidDataException("it does not start as a features file");
        var version = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
        if (version is not (FeaturesFile.DescriptorsVersion or FeaturesFile.WithErrorsVersion)) throw new InvalidDataException($"it has unknown version {version}");
        var count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
        if (count != points) throw new InvalidDataException($"it holds {count} descriptors for a map of {points} points");
        length = FeaturesFile.LengthOf(version, count);
        errorsAt = version == FeaturesFile.DescriptorsVersion ? length : FeaturesFile.HeaderBytes + 4L * count;
    }
}
