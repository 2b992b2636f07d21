using MuseumAR.Engine.Text;

namespace MuseumAR.Engine.Tests.Text;

/// <summary>
/// Coverage of outlines whose exact areas are known: each pixel gets the share of it that the
/// outline covers (rounded to 255ths), overlapping contours add up to full, a hole cut by a
/// contour of the other direction stays empty, and curves stay within the flatness of the true curve.
/// </summary>
public class GlyphRasterizerTests
{
    // Font units, y up; at scale 1 a unit is a pixel and the bitmap's top-left is (0, -height).
    private static GlyphOutline Outline(params (float X, float Y, bool On)[][] contours)
    {
        var outline = new GlyphOutline();
        foreach (var contour in contours)
        {
            foreach (var (x, y, on) in contour) outline.Add(new GlyphOutline.Point(x, y, on));
            outline.EndContour(outline.PointCount);
        }
        return outline;
    }

    private static (float, float, bool)[] Box(float x0, float y0, float x1, float y1, bool clockwise = true) => clockwise
        ? [(x0, y0, true), (x0, y1, true), (x1, y1, true), (x1, y0, true)]
        : [(x0, y0, true), (x1, y0, true), (x1, y1, true), (x0, y1, true)];

    private static byte[] Rasterize(GlyphOutline outline, int size) => GlyphRasterizer.Rasterize(outline, 1f, 0, -size, size, size);

    public static TheoryData<float, float, float, float, int, int, byte> Squares => new()
    {
        // a square, the pixel (column, row from the top) looked at, and its expected coverage
        { 0.25f, 0.25f, 2.75f, 2.75f, 0, 2, 143 },   // a corner: 0.75 × 0.75 of the pixel
        { 0.25f, 0.25f, 2.75f, 2.75f, 1, 2, 191 },   // an edge: 0.75
        { 0.25f, 0.25f, 2.75f, 2.75f, 1, 1, 255 },   // inside
        { 0.25f, 0.25f, 2.75f, 2.75f, 2, 0, 143 },   // the opposite corner
        { 1f, 1f, 2f, 2f, 1, 1, 255 },               // exactly one pixel
        { 1f, 1f, 2f, 2f, 0, 1, 0 },                 // beside it, nothing
        { 1f, 1f, 2f, 2f, 2, 1, 0 },
        { 0.5f, 0.1f, 0.6f, 2.9f, 0, 1, 26 },        // a hairline: a tenth of each pixel it crosses
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void A_pixel_gets_the_share_a_square_covers(float x0, float y0, float x1, float y1, int column, int row, byte expected)
    {
        var coverage = Rasterize(Outline(Box(x0, y0, x1, y1)), 3);
        Assert.Equal(expected, coverage[row * 3 + column]);
    }

    [Fact]
    public void Either_direction_gives_the_same_coverage()
    {
        Assert.Equal(Rasterize(Outline(Box(0.3f, 0.2f, 2.6f, 2.9f)), 3), Rasterize(Outline(Box(0.3f, 0.2f, 2.6f, 2.9f, clockwise: false)), 3));
    }

    [Fact]
    public void A_diagonal_halves_the_pixels_it_cuts_through_their_corners()
    {
        // The triangle under the diagonal of a 2 × 2 square: the pixels on the diagonal are half covered.
        var coverage = Rasterize(Outline([(0, 0, true), (2, 2, true), (2, 0, true)]), 2);
        Assert.Equal(new byte[] { 0, 128, 128, 255 }, coverage);
    }

    [Fact]
    public void Overlapping_contours_of_one_direction_cap_at_full_and_a_reversed_one_cuts_a_hole()
    {
        var twice = Rasterize(Outline(Box(0, 0, 3, 3), Box(0.5f, 0.5f, 2.5f, 2.5f)), 3);
        Assert.All(twice, c => Assert.Equal(255, c));
        var ring = Rasterize(Outline(Box(0, 0, 3, 3), Box(1, 1, 2, 2, clockwise: false)), 3);
        Assert.Equal(new byte[] { 255, 255, 255, 255, 0, 255, 255, 255, 255 }, ring);
    }

    [Fact]
    public void An_outline_partly_outside_its_bitmap_is_cut_at_its_edges()
    {
        // Half the square lies left of the bitmap and above it: what is inside is covered as before.
        var coverage = GlyphRasterizer.Rasterize(Outline(Box(-2, 0, 2, 4)), 1f, 0, -2, 2, 2);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, coverage);
    }

    [Fact]
    public void A_curve_is_drawn_within_the_flatness_of_the_true_circle()
    {
        // A circle of radius 20 from four quadratic arcs through the corners' control points.
        // Quadratic arcs lie a little outside a true circle; away from the edge's pixels the
        // coverage must be full inside and empty outside.
        const float r = 20, c = 22, k = r * 0.41421356f; // control points on the tangents at 45°
        var circle = Outline([
            (c + r, c, true), (c + r, c + k, false), (c + r * 0.70710678f, c + r * 0.70710678f, true), (c + k, c + r, false),
            (c, c + r, true), (c - k, c + r, false), (c - r * 0.70710678f, c + r * 0.70710678f, true), (c - r, c + k, false),
            (c - r, c, true), (c - r, c - k, false), (c - r * 0.70710678f, c - r * 0.70710678f, true), (c - k, c - r, false),
            (c, c - r, true), (c + k, c - r, false), (c + r * 0.70710678f, c - r * 0.70710678f, true), (c + r, c - k, false)]);
        var coverage = GlyphRasterizer.Rasterize(circle, 1f, 0, -44, 44, 44);
        double area = 0;
        for (var row = 0; row < 44; row++)
            for (var x = 0; x < 44; x++)
            {
                float px = x + 0.5f - c, py = 44 - row - 0.5f - c;
                var distance = MathF.Sqrt(px * px + py * py);
                var value = coverage[row * 44 + x];
                area += value / 255.0;
                if (distance < r - 1.5f) Assert.True(value == 255, $"({x}, {row}) is {distance:F2} from the centre, inside, but covered {value}");
                if (distance > r + 1.5f) Assert.True(value == 0, $"({x}, {row}) is {distance:F2} from the centre, outside, but covered {value}");
            }
        Assert.InRange(area, Math.PI * r * r * 0.99, Math.PI * r * r * 1.01);
    }
}
