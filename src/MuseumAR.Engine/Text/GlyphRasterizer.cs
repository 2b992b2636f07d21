namespace MuseumAR.Engine.Text;

/// <summary>
/// Turns a glyph outline into anti-aliased coverage: the exact share of each pixel the outline
/// covers. Curves are cut into lines no further than <see cref="Flatness"/> from the curve; each
/// line's end points are rounded to 1/256 of a pixel, and from there everything is integer
/// arithmetic: every line adds, in each pixel cell it crosses, the height it spans ("cover") and
/// that height times its mean distance from the cell's left side ("area"); a sweep along each row
/// sums the covers to the left and gives the pixel its exact covered area. Overlapping contours add
/// up and are capped at full coverage, the winding's sign ignored, as TrueType's fill asks.
/// The same outline and size give the same bytes on every machine: the floats involved are plain
/// IEEE multiplications and additions (no fused operations), and nothing after the rounding is float.
/// </summary>
public static class GlyphRasterizer
{
    /// <summary>The most a flattened curve strays from the true one, in pixels.</summary>
    public const float Flatness = 0.35f;

    private const int One = 256; // sub-pixel steps a pixel
    private const int MaxCurvePieces = 64;

    /// <summary>
    /// Rasterises an outline (font units, y up) scaled by <paramref name="scale"/> pixels a unit into a
    /// bitmap whose top-left pixel is at (<paramref name="left"/>, <paramref name="top"/>) of the
    /// scaled glyph (pixels, y down, the baseline's origin at 0). Coverage rows run from the top.
    /// </summary>
    public static byte[] Rasterize(GlyphOutline outline, float scale, int left, int top, int width, int height)
    {
        if (width <= 0 || height <= 0) return Array.Empty<byte>();
        var pen = new Pen(new Cells(width, height), scale, left, top);
        var points = outline.Points;
        var start = 0;
        foreach (var end in outline.ContourEnds)
        {
            if (end - start >= 2) Contour(points, start, end, pen);
            start = end;
        }
        return pen.Cells.Sweep();
    }

    // Walks one closed contour in font units, turning its points into lines and curves; two control
    // points in a row have an on-curve point between them, and a contour may begin with a control point.
    private static void Contour(IReadOnlyList<GlyphOutline.Point> points, int start, int end, Pen pen)
    {
        (float X, float Y) At(int i) => (points[i].X, points[i].Y);

        (float X, float Y) first;
        int from, to;
        if (points[start].OnCurve) { first = At(start); from = start + 1; to = end; }
        else if (points[end - 1].OnCurve) { first = At(end - 1); from = start; to = end - 1; }
        else
        {
            first = Between(At(start), At(end - 1));
            from = start;
            to = end;
        }
        var current = first;
        (float X, float Y)? control = null;
        for (var i = from; i < to; i++)
        {
            var p = At(i);
            if (points[i].OnCurve)
            {
                if (control is { } c) pen.Curve(current, c, p);
                else pen.Line(current, p);
                current = p;
                control = null;
            }
            else
            {
                if (control is { } c)
                {
                    var mid = Between(c, p);
                    pen.Curve(current, c, mid);
                    current = mid;
                }
                control = p;
            }
        }
        if (control is { } last) pen.Curve(current, last, first);
        else pen.Line(current, first);
    }

    // The on-curve point implied between two control points, on the font's unit grid (rounded down,
    // as the window's rasterizer puts it): half a unit is far below a pixel at any size drawn.
    private static (float X, float Y) Between((float X, float Y) a, (float X, float Y) b) =>
        (MathF.Floor((a.X + b.X) / 2), MathF.Floor((a.Y + b.Y) / 2));

    /// <summary>Scales lines and curves from font units into the bitmap's pixels and hands them to the cells.</summary>
    private sealed class Pen(Cells cells, float scale, int left, int top)
    {
        // The flatness in font units, squared, as the curve's stray is measured there.
        private readonly float limit = Flatness / scale * (Flatness / scale);

        public Cells Cells => cells;

        public void Line((float X, float Y) from, (float X, float Y) to) => cells.Line(ToPixels(from), ToPixels(to));

        // A quadratic curve as straight pieces. It strays |p0 − 2c + p2| / 4 from its chord at most,
        // and each halving of the steps in t quarters that; the steps are halved until every piece
        // keeps within the flatness (as the window's rasterizer cuts curves, so both draw the same edges).
        public void Curve((float X, float Y) p0, (float X, float Y) c, (float X, float Y) p2)
        {
            float ex = (p0.X - 2 * c.X + p2.X) / 4, ey = (p0.Y - 2 * c.Y + p2.Y) / 4;
            var stray = ex * ex + ey * ey; // squared
            var n = 1;
            for (; stray > limit && n < MaxCurvePieces; n *= 2) stray /= 16;
            var previous = ToPixels(p0);
            for (var i = 1; i <= n; i++)
            {
                float t = (float)i / n, u = 1 - t;
                float w0 = u * u, w1 = 2 * u * t, w2 = t * t;
                var p = ToPixels(i == n ? p2 : (w0 * p0.X + w1 * c.X + w2 * p2.X, w0 * p0.Y + w1 * c.Y + w2 * p2.Y));
                cells.Line(previous, p);
                previous = p;
            }
        }

        private (float X, float Y) ToPixels((float X, float Y) p) => (p.X * scale - left, -p.Y * scale - top);
    }

    /// <summary>The cover and area each line adds to the cells it crosses, and the sweep that turns them into coverage.</summary>
    private sealed class Cells(int width, int height)
    {
        // One column more than the bitmap: a line on its right edge lands there, out of sight.
        private readonly int stride = width + 1;
        private readonly int[] cover = new int[(width + 1) * height];
        private readonly int[] area = new int[(width + 1) * height];

        public void Line((float X, float Y) from, (float X, float Y) to)
        {
            int x0 = Fixed(from.X), y0 = Fixed(from.Y), x1 = Fixed(to.X), y1 = Fixed(to.Y);
            if (y0 == y1) return; // a level line covers nothing
            var sign = 1;
            if (y0 > y1) { (x0, y0, x1, y1) = (x1, y1, x0, y0); sign = -1; }
            if (y1 <= 0 || y0 >= height * One) return;
            long dx = x1 - x0, dy = y1 - y0;
            int firstRow = Math.Max(0, y0 >> 8), lastRow = Math.Min(height - 1, (y1 - 1) >> 8);
            for (var row = firstRow; row <= lastRow; row++)
            {
                int ya = Math.Max(y0, row * One), yb = Math.Min(y1, row * One + One);
                var xa = x0 + (int)RoundedDivide(dx * (ya - y0), dy);
                var xb = x0 + (int)RoundedDivide(dx * (yb - y0), dy);
                InRow(row, ClampX(xa), ya - row * One, ClampX(xb), yb - row * One, sign);
            }
        }

        // A line inside one row, cut at the cells' sides. The heights of its pieces add up to the whole
        // (each piece ends where the next begins), so covers summed along a row come back to zero
        // right of a closed outline, whatever the rounding of the x at which a side is crossed.
        private void InRow(int row, int xa, int ya, int xb, int yb, int sign)
        {
            int ca = Math.Min(xa >> 8, width), cb = Math.Min(xb >> 8, width);
            if (ca == cb)
            {
                Add(row, ca, xa - ca * One, xb - ca * One, yb - ya, sign);
                return;
            }
            long dx = xb - xa, dy = yb - ya;
            var step = xb > xa ? 1 : -1;
            int x = xa, y = ya;
            for (var cell = ca; ; cell += step)
            {
                var last = cell == cb;
                var side = step > 0 ? (cell + 1) * One : cell * One;
                int nx = last ? xb : side;
                int ny = last ? yb : ya + (int)RoundedDivide((nx - xa) * dy, dx);
                Add(row, cell, x - cell * One, nx - cell * One, ny - y, sign);
                if (last) return;
                x = nx;
                y = ny;
            }
        }

        private void Add(int row, int cell, int fx0, int fx1, int dy, int sign)
        {
            var i = row * stride + cell;
            cover[i] += sign * dy;
            area[i] += sign * dy * (fx0 + fx1);
        }

        // Left of a cell every line's full cover counts; within it, the part right of the line:
        // covered = (covers so far)·2·256 − area, in units of 1/(2·256·256) of the pixel.
        public byte[] Sweep()
        {
            var result = new byte[width * height];
            for (var row = 0; row < height; row++)
            {
                var acc = 0;
                var cells = row * stride;
                for (var x = 0; x < width; x++)
                {
                    acc += cover[cells + x];
                    var covered = Math.Min(Math.Abs(acc * 2 * One - area[cells + x]), 2 * One * One);
                    result[row * width + x] = (byte)((covered * 255 + One * One) >> 17);
                }
            }
            return result;
        }

        private int ClampX(int x) => Math.Clamp(x, 0, width * One);

        private static int Fixed(float v) => (int)MathF.Round(v * One);

        private static long RoundedDivide(long n, long d) => n >= 0 ? (n + d / 2) / d : -((-n + d / 2) / d);
    }
}
