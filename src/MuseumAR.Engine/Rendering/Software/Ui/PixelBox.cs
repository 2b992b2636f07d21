namespace MuseumAR.Engine.Rendering.Software.Ui;

/// <summary>
/// Whole pixels [X0, X1) × [Y0, Y1) of a target counted from its top-left corner, as the window's
/// painter and its scissor count them: a clip rectangle, or the pixels a rectangle covers.
/// </summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X0 >= X1 || Y0 >= Y1;

    /// <summary>The pixels a scissor of this rectangle (pixels, y down) lets through: its edges rounded outwards.</summary>
    public static PixelBox Scissor(float x, float y, float width, float height)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        int w = Math.Max(0, (int)MathF.Ceiling(x + width) - x0), h = Math.Max(0, (int)MathF.Ceiling(y + height) - y0);
        return new PixelBox(x0, y0, x0 + w, y0 + h);
    }

    /// <summary>
    /// The pixels whose centres a filled rectangle (pixels, y down) covers, as the window's GPU fills
    /// one: a centre on the left or the bottom edge counts, on the right or the top edge not (left
    /// and bottom in the screen's own y-up terms, where GPU rows count from the bottom).
    /// </summary>
    public static PixelBox Covered(float x, float y, float width, float height) =>
        new((int)MathF.Ceiling(x - 0.5f), (int)MathF.Floor(y + 0.5f), (int)MathF.Ceiling(x + width - 0.5f), (int)MathF.Floor(y + height + 0.5f));

    public PixelBox Intersect(PixelBox other) =>
        new(Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));
}
