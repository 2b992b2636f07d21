using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Rendering;

/// <summary>
/// Draws a cloud of points, in the object's local coordinates, in one colour and in bulk.
/// <see cref="Version"/> changes whenever the points do, so the renderer uploads only then.
/// </summary>
public sealed class PointCloudRenderer : Component
{
    private Vector3[] points = Array.Empty<Vector3>();

    /// <summary>The colour of every point.</summary>
    public Color Color = Color.White;

    /// <summary>Point size in screen pixels.</summary>
    public float PointSize = 4f;

    /// <summary>The points (the renderer's copy; use <see cref="SetPoints"/> to change them).</summary>
    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, Count);

    /// <summary>Number of points.</summary>
    public int Count { get; private set; }

    /// <summary>Counts changes of the points.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the points with the first <paramref name="count"/> of the array (kept, not copied).</summary>
    public void SetPoints(Vector3[] source, int count)
    {
        points = source;
        Count = Math.Min(count, source.Length);
        Version++;
    }
}
