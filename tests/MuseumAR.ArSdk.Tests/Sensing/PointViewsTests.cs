using System.Numerics;
using MuseumAR.ArSdk.Sensing;

namespace MuseumAR.ArSdk.Tests.Sensing;

public class PointViewsTests
{
    [Fact]
    public void One_view_gives_its_own_point_and_error()
    {
        var views = new PointViews();
        Assert.False(views.Solve(out _, out _));

        views.Add(new Vector3(1, 2, -3), Vector3.Normalize(new Vector3(1, 2, -3)), 0.14f, 0.002f);

        Assert.True(views.Solve(out var point, out var error));
        Assert.True(Vector3.Distance(point, new Vector3(1, 2, -3)) < 1e-4f, $"{point}");
        Assert.Equal(MathF.Sqrt(0.14f * 0.14f + 2 * 0.002f * 0.002f), error, 1e-5f);
    }

    [Fact]
    public void Two_views_from_different_sides_pin_a_point_their_distances_leave_loose()
    {
        // A feature at (4, 0, 0): the first view, from the origin looking along x, puts it half a
        // metre too far; the second, from (4, 0, 4) looking along −z, 40 cm too near. Each is sure
        // of its direction to a millimetre.
        var views = new PointViews();
        views.Add(new Vector3(4.5f, 0, 0), Vector3.UnitX, 0.3f, 0.001f);
        views.Add(new Vector3(4, 0, 0.4f), -Vector3.UnitZ, 0.3f, 0.001f);

        Assert.True(views.Solve(out var point, out var error));

        Assert.True(Vector3.Distance(point, new Vector3(4, 0, 0)) < 0.002f, $"{point}");
        // What stays loose is the height, seen across by both: about a millimetre over √2 each way.
        Assert.InRange(error, 0.001f, 0.003f);
    }

    [Fact]
    public void Views_along_the_same_line_only_average_their_distances()
    {
        var views = new PointViews();
        views.Add(new Vector3(0, 0, -2.2f), -Vector3.UnitZ, 0.04f, 0.001f);
        views.Add(new Vector3(0, 0, -1.8f), -Vector3.UnitZ, 0.04f, 0.001f);

        Assert.True(views.Solve(out var point, out var error));

        Assert.True(Vector3.Distance(point, new Vector3(0, 0, -2)) < 1e-4f, $"{point}");
        Assert.Equal(MathF.Sqrt((0.04f * 0.04f + 2 * 0.001f * 0.001f) / 2), error, 1e-4f);
    }
}
