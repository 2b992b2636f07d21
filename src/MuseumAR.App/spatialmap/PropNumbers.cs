using System.Runtime.CompilerServices;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The ten numbers of a prop's transform kept in place, in the file's order: position x, y, z,
/// rotation x, y, z, w, scale x, y, z. The three arrays are its slots 0, 1 and 2.
/// </summary>
[InlineArray(Count)]
internal struct PropNumbers
{
    /// <summary>How many numbers a prop's transform has.</summary>
    public const int Count = 10;

    /// <summary>The slots of the three arrays.</summary>
    public const int Position = 0, Rotation = 1, Scale = 2;

    private float first;

    /// <summary>How many numbers the slot's array has: 3, 4 and 3.</summary>
    public static int Length(int slot) => slot == Rotation ? 4 : 3;

    /// <summary>The numbers of one slot within all ten.</summary>
    public static Span<float> Slot(Span<float> all, int slot) => all.Slice(slot switch { Position => 0, Rotation => 3, _ => 7 }, Length(slot));

    /// <summary>The numbers of one slot within all ten.</summary>
    public static ReadOnlySpan<float> Slot(ReadOnlySpan<float> all, int slot) => all.Slice(slot switch { Position => 0, Rotation => 3, _ => 7 }, Length(slot));
}
