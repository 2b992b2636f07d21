using System.Buffers.Binary;

namespace MuseumAR.MapFormat;

/// <summary>
/// Checks the points part of a map file as it streams by, in chunks of any size: exactly as many
/// bytes as the header's count needs, every coordinate a finite number. Throws
/// <see cref="InvalidDataException"/> at the first byte that breaks the format.
/// </summary>
public sealed class MapPointsCheck
{
    private readonly long expected;
    private long seen;
    private uint carry;
    private int carryBytes;

    /// <summary>Starts the check of a points part holding <paramref name="pointCount"/> points.</summary>
    public MapPointsCheck(int pointCount) => expected = (long)pointCount * MapFile.BytesPerPoint;

    /// <summary>Bytes checked so far.</summary>
    public long Seen => seen;

    /// <summary>Checks the next bytes of the points part.</summary>
    public void Append(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length > expected - seen) throw new InvalidDataException($"more bytes follow the last of its {expected / MapFile.BytesPerPoint} points");
        var i = 0;
        // Finish a coordinate split over the previous chunk's end.
        while (carryBytes > 0 && i < chunk.Length)
        {
            carry |= (uint)chunk[i++] << (8 * carryBytes);
            if (++carryBytes == 4) { CheckCoordinate(BitConverter.UInt32BitsToSingle(carry), seen + i - 4); carryBytes = 0; carry = 0; }
        }
        for (; i + 4 <= chunk.Length; i += 4)
        {
            var f = BinaryPrimitives.ReadSingleLittleEndian(chunk[i..]);
            if (!float.IsFinite(f)) CheckCoordinate(f, seen + i);
        }
        for (; i < chunk.Length; i++) carry |= (uint)chunk[i] << (8 * carryBytes++);
        seen += chunk.Length;
    }

    /// <summary>Ends the check; throws when points are missing.</summary>
    public void Complete()
    {
        if (seen < expected) throw new InvalidDataException($"it claims {expected / MapFile.BytesPerPoint} points but is too short");
    }

    private static void CheckCoordinate(float f, long offset)
    {
        if (!float.IsFinite(f)) throw new InvalidDataException($"point {offset / MapFile.BytesPerPoint} is not a finite point");
    }
}
