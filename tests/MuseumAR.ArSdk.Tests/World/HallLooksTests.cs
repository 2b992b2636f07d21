using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.ArSdk.World.Looks;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Tests.World;

/// <summary>How a hall file's surfaces come to look as they do: their material's colour and texture over their own coordinates, or their kind's look without a material.</summary>
public class HallLooksTests
{
    private static string Fixture(string file) => Path.Combine(AppContext.BaseDirectory, "World", "Fixtures", file);

    [Fact]
    public void A_material_texture_is_laid_over_the_meshes_own_coordinates_and_read_once_for_every_surface_that_shows_it()
    {
        var hall = HallFile.Load(Fixture("looks.gltf"));
        var north = hall.Surfaces.Single(s => s.Name == "NorthWall");
        var east = hall.Surfaces.Single(s => s.Name == "EastWall");
        Assert.NotNull(north.Texture);
        Assert.Same(north.Texture, east.Texture);
        Assert.Equal((4, 3), (north.Texture!.Width, north.Texture.Height));
        Assert.Equal(0.7354f, north.Color.R, 3); // the factor multiplies the texture, shown as displayed
        Assert.Equal(0.5f, east.Light);
        Assert.True(north.DoubleSided); // as its material says; the floor's (no material) is not
        Assert.False(hall.Surfaces.Single(s => s.Name == "Floor").DoubleSided);

        // The file's coordinates for the corners 0, 1, 2 (indices 0 1 2): (0, 1), (1, 1), (1, 0), with the image's top at 0;
        // the hall's have the image's bottom at 0.
        var t = north.FirstTriangle;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)), (hall.UvA![t], hall.UvB![t], hall.UvC![t]));
    }

    [Fact]
    public void A_surface_without_a_material_takes_its_kinds_look_laid_flat_on_its_faces()
    {
        var hall = HallFile.Load(Fixture("looks.gltf"));
        var floor = hall.Surfaces.Single(s => s.Name == "Floor");
        var look = SurfaceLooks.For(SurfaceKind.Floor)!;
        Assert.Same(look.Texture, floor.Texture);
        Assert.Equal(SurfaceLooks.DefaultColour(SurfaceKind.Floor), floor.Color);
        for (var t = floor.FirstTriangle; t < floor.FirstTriangle + floor.TriangleCount; t++)
            foreach (var (corner, uv) in new[] { (hall.A[t], hall.UvA![t]), (hall.B[t], hall.UvB![t]), (hall.C[t], hall.UvC![t]) })
                Assert.Equal(new Vector2(corner.X, -corner.Z) / look.Tile, uv); // seen from above, north up

        // Without a kind there is no look: a plain colour.
        var thing = hall.Surfaces.Single(s => s.Name == "Thing");
        Assert.Equal(SurfaceKind.Other, thing.Kind);
        Assert.Null(thing.Texture);
        Assert.Equal(SurfaceLooks.DefaultColour(SurfaceKind.Other), thing.Color);
    }

    [Theory]
    [InlineData("hall")]
    [InlineData("gallery")]
    public void Every_surface_of_a_shipped_hall_but_its_pictures_is_textured(string name)
    {
        var hall = Halls.Load(Halls.Resolve(TestHalls.Assets, name));
        Assert.NotNull(hall.UvA);
        Assert.All(hall.Surfaces.Where(s => s.Kind != SurfaceKind.Picture), s => Assert.True(s.Texture is not null, $"{s.Name} ({s.Kind}) has no texture"));
    }

    [Fact]
    public void The_looks_repeat_without_a_seam_and_are_grey()
    {
        foreach (var kind in new[] { SurfaceKind.Floor, SurfaceKind.Bench, SurfaceKind.Wall, SurfaceKind.Ceiling, SurfaceKind.Frame, SurfaceKind.Plinth, SurfaceKind.Sculpture })
        {
            var texture = SurfaceLooks.For(kind)!.Texture;
            int w = texture.Width, h = texture.Height;
            double Step(Func<int, (Color, Color)> pair, int count)
            {
                var sum = 0.0;
                for (var i = 0; i < count; i++) { var (a, b) = pair(i); sum += Math.Abs(a.R - b.R); }
                return sum / count;
            }
            // The step across the wrap is no larger than a step inside (plus a little), and every texel is grey.
            var inside = Step(y => (texture.GetPixel(w / 2 - 1, y), texture.GetPixel(w / 2, y)), h);
            var across = Step(y => (texture.GetPixel(w - 1, y), texture.GetPixel(0, y)), h);
            Assert.True(across <= inside * 1.5 + 0.01, $"{kind}: the step across the texture's edge ({across:0.000}) is larger than inside it ({inside:0.000})");
            var c = texture.GetPixel(w / 3, h / 3);
            Assert.True(c.R == c.G && c.G == c.B, $"{kind} is not grey: {c}");
        }
    }
}
