using System.Collections;
using System.Numerics;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>The points of a map in the map's frame: a growing array, read as a list.</summary>
public sealed class MapPointList : IReadOnlyList<Vector3>
{
    private Vector3[] items = new Vector3[256];

    /// <summary>Number of points.</summary>
    public int Count { get; private set; }

    /// <summary>The point at an index below Count; past it, an ArgumentOutOfRangeException.</summary>
    public Vector3 this[int index] => (uint)index < (uint)Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The points without a copy; points added later are not in it.</summary>
    public ReadOnlySpan<Vector3> AsSpan() => items.AsSpan(0, Count);

    internal Vector3[] Buffer => items;

    internal void Add(Vector3 p)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = p;
    }

    internal void SetAt(int index, Vector3 p)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        items[index] = p;
    }

    internal void Set(Vector3[] points)
    {
        items = points.Length == 0 ? new Vector3[16] : points;
        Count = points.Length;
    }

    /// <inheritdoc />
    public IEnumerator<Vector3> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
