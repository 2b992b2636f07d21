using System.Numerics;

namespace MuseumAR.Vision.Features;

/// <summary>A 256-bit binary descriptor: bit i is one comparison of two smoothed pixels around a corner.</summary>
public readonly record struct Descriptor(ulong A, ulong B, ulong C, ulong D)
{
    /// <summary>Bits that differ (the Hamming distance), 0 to 256.</summary>
    public static int Distance(in Descriptor x, in Descriptor y) =>
        BitOperations.PopCount(x.A ^ y.A) + BitOperations.PopCount(x.B ^ y.B) + BitOperations.PopCount(x.C ^ y.C) + BitOperations.PopCount(x.D ^ y.D);

    /// <summary>Bit i.</summary>
    public bool Bit(int i) => ((i >> 6) switch { 0 => A, 1 => B, 2 => C, _ => D } >> (i & 63) & 1) != 0;
}
