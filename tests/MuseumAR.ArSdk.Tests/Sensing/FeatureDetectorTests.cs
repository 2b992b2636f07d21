/*
 * Points a simulated camera at the built-in hall and checks what the feature detector reports.
 * View builds the sensor for a position, yaw and pitch; Detect returns a count and leaves the
 * features in Found, which the tests read next. They cover the features' place, noise and
 * identity, their repetition from a still camera, and how their number follows the texture in
 * view.
 */
using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

public class FeatureDetectorTests
{
    /// <summary>
    /// Tracking is already on and the last two poses are identity, so no session has to be started
    /// first.
    /// </summary>
    private static Sensor View(Vector3 at, float yaw, float pitch) =>
        new(TestHalls.BuiltIn, new Pose(at, HallDevice.Rotation(yaw, pitch)), 60, 1080f / 1920f, MotionTrackingStatus.Tracking, Pose.Identity, Pose.Identity);

    [Fact]
    public void Every_feature_found_lies_on_the_hall_in_view_and_is_measured_within_its_noise()
    {
        var detector = new FeatureDetector(1, DeviceSensing.Default);
        var sensor = View(new Vector3(-3, 1.6f, -2.5f), 0, 0); // two metres in front of P1
        var n = detector.Detect(sensor, 300, 5);

        Assert.True(n > 150, $"only {n} features in front of a painting");
        var outside = 0;
        foreach (var f in detector.Found)
        {
            Assert.True(TestHalls.BuiltIn.DistanceToSurface(f.TrueHallPoint) < 1e-3f, $"feature {f.Id} floats {TestHalls.BuiltIn.DistanceToSurface(f.TrueHallPoint)} m off the hall");
            Assert.True(sensor.InView(f.TrueHallPoint, 5, out _));
            // Measured is in the camera's frame, so the true hall point is brought into it before
            // the two are compared.
            var truth = sensor.Pose.InverseTransformPoint(f.TrueHallPoint);
            if (Vector3.Distance(f.Measured, truth) > 4 * f.Sigma) outside++;
        }
        // Noise may throw a few measurements far off; the division is of integers, so 200 features
        // allow 3 outliers and 99 allow 1.
        Assert.True(outside <= n / 100 + 1, $"{outside} of {n} measurements more than four deviations off");
        Assert.Equal(n, detector.Found.ToArray().Select(f => f.Id).Distinct().Count());
    }

    [Fact]
    public void A_camera_that_stands_still_finds_the_same_features_again()
    {
        var detector = new FeatureDetector(2, DeviceSensing.Default);
        var sensor = View(new Vector3(1, 1.5f, 1), 20, -10);
        detector.Detect(sensor, 300, 5);
        // The identities are copied into a set before the second Detect, so that call cannot
        // change them. Only identities are compared, not measured positions.
        var first = detector.Found.ToArray().Select(f => f.Id).ToHashSet();
        detector.Detect(sensor, 300, 5);
        Assert.True(first.SetEquals(detector.Found.ToArray().Select(f => f.Id)));
    }

    /// <summary>
    /// The last two numbers are the least and most features accepted. The plain wall must stay
    /// below MinInliers, the number of matches a pose estimate needs, so that view alone cannot
    /// localize.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, int, int> Views() => new()
    {
        { "P1 from two metres", -3, 1.6f, -2.5f, 0, 0, 150, int.MaxValue },
        { "the sculptures from the door", 0, 1.5f, 3, 0, -10, 100, int.MaxValue },
        { "the plain south wall at arm's length", 4.5f, 1.6f, 4.1f, 180, 0, 0, DeviceSensing.Default.MinInliers - 1 },
        { "the ceiling", 0, 1.5f, 0, 0, 89, 0, DeviceSensing.Default.MinInliers * 4 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Textured_views_show_many_features_and_plain_ones_few(string view, float x, float y, float z, float yaw, float pitch, int least, int most)
    {
        var detector = new FeatureDetector(3, DeviceSensing.Default);
        var n = detector.Detect(View(new Vector3(x, y, z), yaw, pitch), 300, 5);
        Assert.True(n >= least && n <= most, $"{view}: {n} features (expected {least} to {most})");
    }
}
