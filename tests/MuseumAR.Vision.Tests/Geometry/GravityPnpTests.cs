using System.Numerics;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Tests.Geometry;

public class GravityPnpTests
{
    private static readonly CameraPose Truth = SyntheticScene.Pose(37, -12, new Vec3(1.5, 1.4, 2.0));

    [Fact]
    public void Two_correspondences_give_the_pose_exactly()
    {
        var (world, pixels) = SyntheticScene.Points(Truth, 40, 0, seed: 1);
        var tilt = SyntheticScene.Tilt(Truth, 37);
        Span<(double C, double S, Vec3 P)> hyps = stackalloc (double, double, Vec3)[2];
        var exact = 0;
        for (var i = 0; i + 1 < world.Length; i += 2)
        {
            var n = GravityPnp.Minimal(world[i], tilt.Rotate(SyntheticScene.Camera.Bearing(pixels[i])), world[i + 1], tilt.Rotate(SyntheticScene.Camera.Bearing(pixels[i + 1])), hyps);
            for (var k = 0; k < n; k++)
                if ((hyps[k].P - Truth.Position).Length < 1e-3) exact++;
        }
        // Nearly every pair (some are too level to fix the depths) holds the truth among its solutions.
        Assert.True(exact >= 17, $"{exact} of 20 pairs gave the true pose");
    }

    public static TheoryData<int, double, double> Cases => new()
    {
        // correspondences, share that are wrong, pixel noise
        { 30, 0.0, 0.5 },
        { 100, 0.5, 0.5 },
        { 200, 0.8, 0.7 },
        { 60, 0.3, 1.5 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void It_finds_the_pose_among_wrong_matches(int n, double wrongShare, double noise)
    {
        var (world, pixels) = SyntheticScene.Points(Truth, n, noise, seed: n);
        var rng = new Rng(99);
        var right = 0;
        for (var i = 0; i < n; i++)
        {
            if (rng.NextDouble() < wrongShare) world[i] = new Vec3(rng.NextDouble() * 10 - 5, rng.NextDouble() * 3, rng.NextDouble() * 10 - 5);
            else right++;
        }
        var sigmas = Enumerable.Repeat((float)Math.Max(noise, 0.5), n).ToArray();
        var pnp = new GravityPnp();
        Assert.True(pnp.Estimate(SyntheticScene.Camera, world, pixels, sigmas, SyntheticScene.Tilt(Truth, 37), 10, ref rng, out var pose));

        Assert.InRange(pnp.InlierCount, (int)(right * 0.85), right + n / 20 + 1);
        Assert.True(SyntheticScene.PositionError(pose, Truth) < 0.02, $"{SyntheticScene.PositionError(pose, Truth) * 100:0.00} cm off");
        Assert.True(SyntheticScene.AngleErrorDegrees(pose, Truth) < 0.2, $"{SyntheticScene.AngleErrorDegrees(pose, Truth):0.000}° off");
        Assert.InRange(pnp.Sigma.Position, 1e-5, 0.05);
    }

    [Fact]
    public void Wrong_matches_alone_never_reach_the_inliers_a_localization_needs()
    {
        var rng = new Rng(5);
        var failures = 0;
        for (var trial = 0; trial < 20; trial++)
        {
            var world = new Vec3[200];
            var pixels = new Vector2[200];
            for (var i = 0; i < 200; i++)
            {
                world[i] = new Vec3(rng.NextDouble() * 14 - 7, rng.NextDouble() * 4, rng.NextDouble() * 9 - 4.5);
                pixels[i] = new Vector2((float)(rng.NextDouble() * 480), (float)(rng.NextDouble() * 640));
            }
            var sigmas = Enumerable.Repeat(1f, 200).ToArray();
            if (!new GravityPnp().Estimate(SyntheticScene.Camera, world, pixels, sigmas, SyntheticScene.Tilt(Truth, 37), 20, ref rng, out _)) failures++;
        }
        Assert.Equal(20, failures);
    }
}
