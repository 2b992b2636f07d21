namespace MuseumAR.Engine.Text;

/// <summary>
/// A glyph's contours as TrueType stores them: points in font units (y up), each on the curve or
/// the control point of a quadratic curve between its neighbours; two control points in a row
/// have an implied on-curve point halfway between them. Filled by <see cref="TrueTypeFont.AddOutline"/>
/// and reused from glyph to glyph.
/// </summary>
public sealed class GlyphOutline
{
    private readonly List<Point> points = new();
    private readonly List<int> contourEnds = new();

    /// <summary>One point of a contour.</summary>
    public readonly record struct Point(float X, float Y, bool OnCurve);

    /// <summary>Every contour's points, one contour after the other.</summary>
    public IReadOnlyList<Point> Points => points;

    /// <summary>The index one past each contour's last point, in order.</summary>
    public IReadOnlyList<int> ContourEnds => contourEnds;

    /// <summary>Empties the outline for the next glyph.</summary>
    public void Clear()
    {
        points.Clear();
        contourEnds.Clear();
    }

    internal int PointCount => points.Count;

    internal void Add(Point p) => points.Add(p);

    internal void EndContour(int end) => contourEnds.Add(end);

    internal Point this[int index]
    {
        get => points[index];
        set => points[index] = value;
    }
}
