using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Tests.Geometry;

public class RaySumTests
{
    [Fact]
    public void Rays_from_two_sides_meet_at_their_point_and_parallel_ones_fix_nothing()
    {
        var point = new Vec3(1, 2, -3);
        var a = new Vec3(0, 1.5, 0);
        var b = new Vec3(0.5, 1.5, 0);
        var sum = new RaySum();
        sum.Add(a, (point - a).Normalized(), 1);
        Assert.False(sum.Solve(out _, out _));
        sum.Add(b, (point - b).Normalized(), 1);
        Assert.True(sum.Solve(out var met, out _));
        Assert.True((met - point).Length < 1e-9);

        var parallel = new RaySum();
        parallel.Add(a, new Vec3(0, 0, -1), 1);
        parallel.Add(a + new Vec3(1e-9, 0, 0), new Vec3(0, 0, -1), 1);
        Assert.False(parallel.Solve(out _, out _));
    }

    [Fact]
    public void More_parallax_pins_a_point_better()
    {
        var point = new Vec3(0, 0, -4);
        double ErrorWith(double baseline)
        {
            var sum = new RaySum();
            foreach (var x in new[] { -baseline / 2, baseline / 2 })
            {
                var origin = new Vec3(x, 0, 0);
                // One pixel of a 554-pixel focal length, at 4 m: the ray's error across it.
                var across = 4.0 / 554;
                sum.Add(origin, (point - origin).Normalized(), 1 / (across * across));
            }
            Assert.True(sum.Solve(out _, out var error));
            return error;
        }
        Assert.True(ErrorWith(0.5) < ErrorWith(0.1) / 3);
    }
}
