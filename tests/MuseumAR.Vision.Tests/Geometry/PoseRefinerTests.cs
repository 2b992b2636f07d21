using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Tests.Geometry;

public class PoseRefinerTests
{
    private static readonly CameraPose Truth = SyntheticScene.Pose(-70, 8, new Vec3(-2, 1.6, 0.5), rollDegrees: 3);

    [Theory]
    [InlineData(0.0, 0.0, 1e-6)]   // exact observations: back to the truth exactly
    [InlineData(0.7, 0.0, 5e-3)]   // pixel noise
    [InlineData(0.7, 0.25, 5e-3)]  // and a quarter of wrong matches, weighed down by Huber
    public void A_pose_started_off_converges_to_where_the_points_say(double noise, double wrongShare, double tolerance)
    {
        var (world, pixels) = SyntheticScene.Points(Truth, 120, noise, seed: 3);
        var rng = new Rng(4);
        var wrong = 0;
        for (var i = 0; i < world.Length; i++)
            if (rng.NextDouble() < wrongShare) { world[i] = world[i] + new Vec3(rng.NextDouble() - 0.5, rng.NextDouble() - 0.5, rng.NextDouble() - 0.5) * 2; wrong++; }
        var sigmas = Enumerable.Repeat(1f, world.Length).ToArray();
        var start = new CameraPose((Truth.Rotation * Quat.FromSmall(new Vec3(0.03, -0.02, 0.04))).Normalized(), Truth.Position + new Vec3(0.1, -0.05, 0.08));
        var refiner = new PoseRefiner();
        var pose = start;
        Assert.True(refiner.Refine(SyntheticScene.Camera, world, pixels, sigmas, ref pose, iterations: 15));
        // With outliers, once more on the inliers alone.
        if (wrong > 0)
        {
            var keep = Enumerable.Range(0, world.Length).Where(i => refiner.InlierFlags[i]).ToArray();
            Assert.True(refiner.Refine(SyntheticScene.Camera, keep.Select(i => world[i]).ToArray(), keep.Select(i => pixels[i]).ToArray(), keep.Select(i => sigmas[i]).ToArray(), ref pose));
        }

        Assert.True(SyntheticScene.PositionError(pose, Truth) < tolerance, $"{SyntheticScene.PositionError(pose, Truth) * 1000:0.000} mm off");
        Assert.True(SyntheticScene.AngleErrorDegrees(pose, Truth) < tolerance * 60, $"{SyntheticScene.AngleErrorDegrees(pose, Truth):0.0000}° off");
    }

    [Fact]
    public void A_strong_prior_holds_the_rotation_where_the_points_alone_would_not()
    {
        // Three points give a pose but a poor one; with the inertial sensor's rotation as a prior the rotation stays put.
        var (world, pixels) = SyntheticScene.Points(Truth, 3, 0.0, seed: 8);
        var sigmas = new[] { 1f, 1f, 1f };
        var pose = Truth;
        var refiner = new PoseRefiner();
        Assert.True(refiner.Refine(SyntheticScene.Camera, world, pixels, sigmas, ref pose, rotationPrior: (Truth.Rotation, 1e-4), positionPrior: (Truth.Position, 1.0)));
        Assert.True(SyntheticScene.AngleErrorDegrees(pose, Truth) < 0.01);
        Assert.True(SyntheticScene.PositionError(pose, Truth) < 1e-3);
    }
}
