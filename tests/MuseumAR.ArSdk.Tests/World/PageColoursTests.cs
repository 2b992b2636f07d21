using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Tests.World;

/// <summary>The crayon on the shipped halls' colouring page: fills stop at the printed lines, which stay dark.</summary>
public class PageColoursTests
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1);

    private static (Painting Page, PageColours Pages) BuiltIn()
    {
        var hall = TestHalls.BuiltIn;
        return (hall.ColouringPage!, new PageColours(hall));
    }

    private static Color At(Texture2D picture, float u, float v) => picture.GetPixel((int)(u * picture.Width), (int)(v * picture.Height));

    [Theory]
    [InlineData("hall")]
    [InlineData("gallery")]
    public void Both_shipped_halls_have_the_colouring_page_on_a_desk(string name)
    {
        var hall = TestHalls.Shipped(name);
        var page = Assert.Single(hall.Paintings, p => p.IsColouringPage);
        Assert.Equal(("Page1", 0.42f, 0.297f), (page.Name, MathF.Round(page.Width, 3), MathF.Round(page.Height, 3)));
        Assert.True(page.Normal.Y > 0.99f, $"the page faces {page.Normal}, not up");
        Assert.InRange(page.Centre.Y, 0.84f, 0.87f);
        Assert.Equal("the colouring page Page1", page.Description);
        Assert.NotSame(hall.ImageTarget, page); // the image-target scenes keep their painting
    }

    [Fact]
    public void A_fill_colours_the_paper_the_lines_enclose_and_nothing_past_them()
    {
        var (page, pages) = BuiltIn();
        var seen = pages.PictureOf(page)!;
        var before = seen.Version;
        Assert.True(pages.Fill("Page1", 0.35f, 0.3f, Red)); // the walls
        Assert.True(seen.Version > before, "the picture the hall shows was not marked changed");
        var wall = At(seen, 0.35f, 0.3f);
        Assert.True(wall.R > 0.8f && wall.G < 0.2f, $"the wall is {wall}");
        // The door and the windows have lines of their own round them; the sky is outside the house.
        foreach (var (u, v, what) in new[] { (0.5f, 0.2f, "door"), (0.34f, 0.42f, "window"), (0.9f, 0.9f, "sky"), (0.5f, 0.65f, "roof") })
        {
            var c = At(seen, u, v);
            Assert.True(c.R > 0.9f && c.G > 0.9f, $"the {what} took the crayon: {c}");
        }
        // The picture the tracker looks for is the print: it does not change.
        var print = At(page.Picture, 0.35f, 0.3f);
        Assert.True(print.G > 0.9f, $"the print changed: {print}");
    }

    [Fact]
    public void The_lines_stay_dark_under_a_crayon_and_a_point_on_a_line_fills_nothing()
    {
        var (page, pages) = BuiltIn();
        // The left edge of the walls: x 0.28 of the page's width.
        Assert.False(pages.Fill("Page1", 0.28f, 0.3f, Red));
        pages.Brush("Page1", 0.28f, 0.3f, 0.05f, Red);
        var seen = pages.PictureOf(page)!;
        var line = At(seen, 0.28f, 0.3f);
        var beside = At(seen, 0.3f, 0.3f);
        Assert.True(line.R < 0.15f && line.G < 0.15f, $"the line under the crayon is {line}");
        Assert.True(beside.R > 0.8f && beside.G < 0.2f, $"the paper beside it is {beside}");
        pages.Clear("Page1");
        Assert.True(At(seen, 0.3f, 0.3f).G > 0.9f, "a cleared page keeps a stroke");
    }

    [Theory]
    [InlineData("P1", "no colouring page 'P1'")]
    [InlineData("C2", "no colouring page 'C2' (its pages: Page1)")]
    public void A_page_the_hall_lacks_is_refused_naming_the_pages_it_has(string name, string message)
    {
        var (_, pages) = BuiltIn();
        var e = Assert.Throws<ArgumentException>(() => pages.Fill(name, 0.5f, 0.5f, Red));
        Assert.Contains(message, e.Message);
    }
}
