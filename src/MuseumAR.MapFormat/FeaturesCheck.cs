using System.Buffers.Binary;

namespace MuseumAR.MapFormat;

/// <summary>
/// Checks a features file (see <see cref="FeaturesFile"/>) as it streams by, in chunks of any size,
/// against the map it belongs to: the magic, a known version, a count equal to the map's points,
/// exactly the bytes the count needs, every error a finite distance and every sight one (see
/// <see cref="FeaturesFile.WhyNotSight"/>). Throws
/// <see cref="InvalidDataException"/> at the first byte that breaks the format.
/// </summary>
public sealed class FeaturesCheck
{
    private readonly int points;
    private readonly byte[] header = new byte[FeaturesFile.HeaderBytes];
    private readonly float[] sight = new float[FeaturesFile.SightFloats];
    private long seen, length = -1, errorsAt, looksAt, sightsAt;
    private int sightFill;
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
        // Descriptors and looks are any 32 bits; only the errors and the sights are checked.
        while (rest.Length > 0)
        {
            if (carryBytes == 0 && seen < errorsAt)
            {
                var skip = (int)Math.Min(errorsAt - seen, rest.Length);
                seen += skip;
                rest = rest[skip..];
                continue;
            }
            if (carryBytes == 0 && seen >= looksAt && seen < sightsAt)
            {
                var skip = (int)Math.Min(sightsAt - seen, rest.Length);
                seen += skip;
                rest = rest[skip..];
                continue;
            }
            carry |= (uint)rest[0] << (8 * carryBytes);
            rest = rest[1..];
            seen++;
            if (++carryBytes < 4) continue;
            var value = BitConverter.UInt32BitsToSingle(carry);
            (carry, carryBytes) = (0, 0);
            if (seen <= looksAt) CheckError(value);
            else CheckSight(value);
        }
    }

    private void CheckError(float error)
    {
        if (!float.IsFinite(error) || error < 0)
            throw new InvalidDataException($"it gives point {(seen - errorsAt) / 4 - 1} the error {error}, not a distance");
    }

    private void CheckSight(float value)
    {
        sight[sightFill++] = value;
        if (sightFill < FeaturesFile.SightFloats) return;
        sightFill = 0;
        if (FeaturesFile.WhyNotSight(sight) is { } why)
            throw new InvalidDataException($"it gives point {(seen - sightsAt) / (4 * FeaturesFile.SightFloats) - 1} a sight of {why}");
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
        if (!FeaturesFile.IsKnown(version)) throw new InvalidDataException($"it has unknown version {version}");
        var count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
        if (count != points) throw new InvalidDataException($"it holds {count} descriptors for a map of {points} points");
        length = FeaturesFile.LengthOf(version, count);
        errorsAt = version == FeaturesFile.DescriptorsVersion ? length : FeaturesFile.HeaderBytes + 4L * count;
        // Errors run to the looks (version 3) or to the end; the looks run to the sights.
        looksAt = version == FeaturesFile.WithSightsVersion ? FeaturesFile.HeaderBytes + 8L * count : length;
        sightsAt = version == FeaturesFile.WithSightsVersion ? FeaturesFile.HeaderBytes + 12L * count : length;
    }
}
