using System.Numerics;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// How a rectangle's own layout units map to screen pixels: a scale and an offset per axis. Scales
/// of interface objects are applied about their pivots and multiply down the hierarchy; rotation
/// plays no part in interface layout.
/// </summary>
internal readonly record struct UiMapping(Vector2 Offset, Vector2 Scale)
{
    /// <summary>Layout units are screen pixels.</summary>
    public static readonly UiMapping Identity = new(Vector2.Zero, Vector2.One);

    /// <summary>A layout point in screen pixels.</summary>
    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    /// <summary>A layout rectangle in screen pixels (edges sorted, so a mirrored scale still gives a proper rectangle).</summary>
    public Rect Apply(Rect r)
    {
        var a = Apply(new Vector2(r.X, r.Y));
        var b = Apply(new Vector2(r.X + r.Width, r.Y + r.Height));
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A screen pixel in layout units; an axis scaled to zero maps everything to its offset.</summary>
    public Vector2 Inverse(Vector2 screen) => new(
        Scale.X == 0 ? 0 : (screen.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (screen.Y - Offset.Y) / Scale.Y);

    /// <summary>This mapping followed by a scale about a point given in layout units.</summary>
    public UiMapping ScaledAbout(Vector2 pivot, Vector2 scale) =>
        scale == Vector2.One ? this : new(Offset + Scale * pivot * (Vector2.One - scale), Scale * scale);
}
