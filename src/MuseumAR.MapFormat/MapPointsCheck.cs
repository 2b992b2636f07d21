using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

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
        var whole = (chunk.Length - i) / 4 * 4;
        if (whole > 0 && !AllFinite(chunk.Slice(i, whole)))
        {
            // Rare: find the coordinate to name it.
            for (var j = i; j + 4 <= i + whole; j += 4) CheckCoordinate(BinaryPrimitives.ReadSingleLittleEndian(chunk[j..]), seen + j);
        }
        i += whole;
        for (; i < chunk.Length; i++) carry |= (uint)chunk[i] << (8 * carryBytes++);
        seen += chunk.Length;
    }

    /// <summary>Ends the check; throws when points are missing.</summary>
    public void Complete()
    {
        if (seen < expected) throw new InvalidDataException($"it claims {expected / MapFile.BytesPerPoint} points but is too short");
    }

    /// <summary>True when every little-endian float of <paramref name="floats"/> is finite: a float is not finite exactly when its exponent bits are all set.</summary>
    private static bool AllFinite(ReadOnlySpan<byte> floats)
    {
        const uint Exponent = 0x7F800000;
        var words = MemoryMarshal.Cast<byte, uint>(floats);
        if (!BitConverter.IsLittleEndian)
        {
            foreach (var b in words) if ((BinaryPrimitives.ReverseEndianness(b) & Exponent) == Exponent) return false;
            return true;
        }
        var at = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(Exponent);
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(words);
            foreach (var v in vectors)
                if (Vector.EqualsAny(v & mask, mask)) return false;
            at = vectors.Length * Vector<uint>.Count;
        }
        for (; at < words.Length; at++)
            if ((words[at] & Exponent) == Exponent) return false;
        return true;
    }

    private static void CheckCoordinate(float f, long offset)
    {
        if (!float.IsFinite(f)) throw new InvalidDataException($"point {offset / MapFile.BytesPerPoint} is not a finite point");
    }
}
