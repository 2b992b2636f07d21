/*
 * Draws thousands of noisy measurements of one true point and compares their statistics with the
 * noise model: the spread along the line of sight, the spread across it, and the expected error
 * that Measure reports. The random seeds are fixed, so a run repeats exactly.
 */
using System.Numerics;
using MuseumAR.ArSdk.Sensing;

namespace MuseumAR.ArSdk.Tests.Sensing;

public class FeatureNoiseTests
{
    private static readonly float TanHalfFov = MathF.Tan(30f * MathF.PI / 180f);

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void Distance_error_has_no_bias_and_grows_with_the_square_of_the_distance(float metres)
    {
        var noise = new FeatureNoise(DeviceSensing.Default, TanHalfFov);
        var random = new Random(7);
        var truth = Vector3.Normalize(new Vector3(0.3f, -0.2f, -1f)) * metres;
        const int n = 4000;
        double sum = 0, sum2 = 0, across2 = 0;
        for (var i = 0; i < n; i++)
        {
            var m = noise.Measure(truth, random, out _);
            // Sideways noise of a few millimetres hardly changes the length, so this is the error
            // along the line of sight alone.
            var along = m.Length() - metres;
            sum += along;
            sum2 += along * along;
            // The distance between two nearly equal unit vectors is close to the angle between
            // them in radians, which does not depend on how far away the point is.
            across2 += Math.Pow(Vector3.Distance(Vector3.Normalize(m), Vector3.Normalize(truth)), 2);
        }
        var expected = 0.01 * metres * metres; // 1 cm at 1 m
        var mean = sum / n;
        var sd = Math.Sqrt(sum2 / n - mean * mean);
        Assert.InRange(sd, expected * 0.93, expected * 1.07);
        // The mean of n draws strays by about expected / √n: at 2 m that is 0.04 / 63, and four
        // times it gives 2.5 mm.
        Assert.InRange(mean, -4 * expected / Math.Sqrt(n), 4 * expected / Math.Sqrt(n));
        // Across the line of sight: the pixel noise, 0.5 px on a 1280 px image of a 60° view, per axis.
        var angular = 0.5 * TanHalfFov / 640;
        Assert.InRange(Math.Sqrt(across2 / n / 2), angular * 0.9, angular * 1.1);
    }

    [Fact]
    public void The_expected_error_it_reports_is_the_spread_it_draws()
    {
        var noise = new FeatureNoise(DeviceSensing.Default, TanHalfFov);
        var random = new Random(3);
        var truth = new Vector3(0.5f, 0.4f, -2.5f);
        double sum2 = 0;
        float sigma = 0;
        const int n = 4000;
        for (var i = 0; i < n; i++) sum2 += Vector3.DistanceSquared(noise.Measure(truth, random, out sigma), truth);
        // The root mean square of the whole 3D error is tested, so sigma must cover all three axes
        // together. Here, 2.58 m away, it is about 6.7 cm, nearly all of it along the line of
        // sight.
        Assert.InRange(Math.Sqrt(sum2 / n), sigma * 0.93, sigma * 1.07);
    }
}
