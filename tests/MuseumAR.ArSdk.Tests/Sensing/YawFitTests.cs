/*
 * Checks YawFit, which finds the turn about the vertical and the shift that carry one set of
 * points onto another. The tests make the second set from the first by a known pose, a plain shift
 * or one spoiled corner, then compare the fit with what made it. Fit takes both sets, a weight per
 * point and the indices of the points to use, and returns false when those points cannot settle a
 * heading.
 */
using System.Numerics;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

public class YawFitTests
{
    public static TheoryData<float, float, float, float> Poses() => new()
    {
        { 0f, 0f, 0f, 0f },
        { 37f, 1.5f, -0.2f, 4f },
        { -170f, -6f, 0.5f, 2.5f },
        { 179.5f, 0.01f, 0f, -0.01f },
        { -90f, 12f, 3f, -40f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Exact_points_give_back_the_turn_and_shift_that_made_them(float degrees, float x, float y, float z)
    {
        var truth = Pose.FromYaw(new Vector3(x, y, z), degrees);
        var random = new Random(5);
        var a = Enumerable.Range(0, 9).Select(_ => new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 3, random.NextSingle() * 4 - 2)).ToArray();
        var b = a.Select(truth.TransformPoint).ToArray();
        var w = Enumerable.Repeat(1f, a.Length).ToArray();

        Assert.True(YawFit.Fit(a, b, w, Enumerable.Range(0, a.Length).ToArray(), out var fit, out var yaw));

        Assert.True(Vector3.Distance(fit.Position, truth.Position) < 1e-4f, $"shift {fit.Position}, expected {truth.Position}");
        // Fit returns radians and may name the same turn a full circle away, so the difference is
        // wrapped: -180.5° against 179.5° counts as 0, not 360.
        var angleError = MathF.Abs(MathF.IEEERemainder(yaw * 180f / MathF.PI - degrees, 360f));
        Assert.True(angleError < 1e-3f, $"turn {yaw * 180f / MathF.PI}°, expected {degrees}°");
        foreach (var (p, q) in a.Zip(b)) Assert.True(Vector3.Distance(fit.TransformPoint(p), q) < 1e-4f);
    }

    [Fact]
    public void Points_on_one_vertical_line_fix_no_heading()
    {
        // With x and z the same for all three, any turn about the vertical can be made up for by a
        // shift, so no heading is better than another.
        var a = new[] { new Vector3(1, 0, 2), new Vector3(1, 1, 2), new Vector3(1, 2.5f, 2) };
        var b = a.Select(p => p + Vector3.UnitX).ToArray();
        Assert.False(YawFit.Fit(a, b, new[] { 1f, 1f, 1f }, new[] { 0, 1, 2 }, out _, out _));
        // The index list picks one point out of the three, and a single point leaves the heading
        // just as open.
        Assert.False(YawFit.Fit(a, b, new[] { 1f, 1f, 1f }, new[] { 0 }, out _, out _));
    }

    [Fact]
    public void It_is_the_least_squares_fit_and_weights_count()
    {
        // Four corners of a square, one of them measured 10 cm off.
        var a = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) };
        var b = (Vector3[])a.Clone();
        b[2] += new Vector3(0.1f, 0, 0);
        var use = new[] { 0, 1, 2, 3 };

        Assert.True(YawFit.Fit(a, b, new[] { 1f, 1f, 1f, 1f }, use, out var even, out _));
        Assert.True(YawFit.Fit(a, b, new[] { 1f, 1f, 1e-4f, 1f }, use, out var trusting, out _));

        // Evenly weighted, the residual sum is no larger than at any nearby pose.
        float Cost(Pose p) => a.Zip(b).Sum(t => Vector3.DistanceSquared(p.TransformPoint(t.First), t.Second));
        foreach (var (dx, dYaw) in new[] { (0.002f, 0f), (-0.002f, 0f), (0f, 0.1f), (0f, -0.1f) })
        {
            // Nudges the pose by 2 mm or 0.1° either way; the cost is unweighted, which matches
            // this fit because its weights are all 1.
            var nearby = new Pose(even.Position + new Vector3(dx, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, dYaw * MathF.PI / 180f) * even.Rotation);
            Assert.True(Cost(even) <= Cost(nearby) + 1e-7f);
        }
        // With the bad corner all but ignored, the others fit almost exactly.
        Assert.True(Vector3.Distance(trusting.TransformPoint(a[0]), b[0]) < 1e-3f);
        // The bad corner pulls the even fit about 2.5 cm along x and turns it about 1.4°, which
        // leaves the first corner roughly 1.8 cm off.
        Assert.True(Vector3.Distance(even.TransformPoint(a[0]), b[0]) > 0.01f);
    }
}
