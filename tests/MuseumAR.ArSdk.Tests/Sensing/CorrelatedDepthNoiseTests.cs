using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>
/// Depth errs alike from nearby viewpoints: the field behind it has mean 0 and deviation 1 and
/// forgets itself over a length or two, and a camera that stands still measures a feature's
/// distance off by the same amount frame after frame, where one that walks about averages it down.
/// </summary>
public class CorrelatedDepthNoiseTests
{
    // Correlation of the field's draws for many features between two camera positions a distance apart.
    private static (float Mean, float Deviation, float Correlation) FieldBetween(float apart)
    {
        var field = new NoiseField(5, DeviceSensing.Default.DepthNoiseLength);
        var from = new Vector3(0.37f, 1.52f, -0.81f);
        var to = from + Vector3.Normalize(new Vector3(1, 0.2f, -0.5f)) * apart;
        double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        const int n = 20000;
        for (uint id = 0; id < n; id++)
        {
            double a = field.At(id * 2654435761u, from), b = field.At(id * 2654435761u, to);
            (sa, sb, saa, sbb, sab) = (sa + a, sb + b, saa + a * a, sbb + b * b, sab + a * b);
        }
        var (ma, mb) = (sa / n, sb / n);
        var (va, vb) = (saa / n - ma * ma, sbb / n - mb * mb);
        return ((float)ma, (float)Math.Sqrt(va), (float)((sab / n - ma * mb) / Math.Sqrt(va * vb)));
    }

    public static TheoryData<float, float, float> Apart() => new()
    {
        { 0f, 0.999f, 1.001f },
        { 0.03f, 0.9f, 1f },
        { 0.15f, 0.3f, 0.9f },
        { 0.9f, -0.05f, 0.05f },
        { 5f, -0.05f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Apart))]
    public void The_field_has_mean_0_and_deviation_1_and_forgets_itself_over_its_length(float apart, float least, float most)
    {
        var (mean, deviation, correlation) = FieldBetween(apart);
        Assert.InRange(mean, -0.03f, 0.03f);
        Assert.InRange(deviation, 0.95f, 1.05f);
        Assert.InRange(correlation, least, most);
    }

    [Fact]
    public void The_same_seed_feature_and_place_draw_the_same_and_another_seed_otherwise()
    {
        var at = new Vector3(1.1f, 1.4f, 2.2f);
        Assert.Equal(new NoiseField(3, 0.3f).At(42, at), new NoiseField(3, 0.3f).At(42, at));
        Assert.NotEqual(new NoiseField(3, 0.3f).At(42, at), new NoiseField(4, 0.3f).At(42, at));
    }

    // Over 120 frames in front of P1, the root mean square over the features of how far the mean of
    // each feature's measured distance is off, in deviations of one measurement.
    private static float MeanErrorInDeviations(bool walking)
    {
        var detector = new FeatureDetector(9, DeviceSensing.Default);
        var sums = new Dictionary<uint, (double Error, int Views, float Sigma)>();
        for (var frame = 0; frame < 120; frame++)
        {
            // Walking: 1 cm a frame along the wall, so a feature is seen from up to 1.2 m of viewpoints.
            var at = new Vector3(-3.6f + (walking ? frame * 0.01f : 0), 1.6f, -2.5f);
            var sensor = new Sensor(TestHalls.BuiltIn, new Pose(at, HallDevice.Rotation(0, 0)), 60, 1080f / 1920f, MotionTrackingStatus.Tracking, Pose.Identity, Pose.Identity);
            detector.Detect(sensor, 300, 5);
            foreach (var f in detector.Found)
            {
                var truth = sensor.Pose.InverseTransformPoint(f.TrueHallPoint).Length();
                var (e, v, _) = sums.GetValueOrDefault(f.Id);
                sums[f.Id] = (e + f.Measured.Length() - truth, v + 1, f.AlongSigma);
            }
        }
        var seenOften = sums.Values.Where(s => s.Views >= 100).ToArray();
        Assert.True(seenOften.Length > 50, $"only {seenOften.Length} features seen in 100 frames");
        return (float)Math.Sqrt(seenOften.Average(s => Math.Pow(s.Error / s.Views / s.Sigma, 2)));
    }

    [Fact]
    public void Standing_still_does_not_average_the_depth_error_away_and_walking_about_does()
    {
        var still = MeanErrorInDeviations(walking: false);
        var walking = MeanErrorInDeviations(walking: true);
        // Standing, the correlated share (80 % of the variance) stays: √0.8 ≈ 0.89 deviations.
        Assert.InRange(still, 0.75f, 1.05f);
        Assert.True(walking < 0.6f * still, $"walking left the mean {walking:0.00} deviations off, standing {still:0.00}");
    }
}
