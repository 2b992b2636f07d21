using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

public class TrackingDriftTests
{
    // Walks from the origin along a list of (position, yaw) key poses, 1 cm a frame, turning 1° a frame.
    private static TrackingDrift Walk(int seed, params (Vector3 At, float Yaw)[] keys)
    {
        var drift = new TrackingDrift(DeviceSensing.Default, seed);
        var (p, yaw) = (Vector3.Zero, 0f);
        drift.Start(p, yaw, 0);
        foreach (var (at, toYaw) in keys)
        {
            while (MathF.Abs(toYaw - yaw) > 1e-4f)
            {
                yaw += Math.Clamp(toYaw - yaw, -1f, 1f);
                drift.Advance(p, yaw, 0);
            }
            while (Vector3.Distance(p, at) > 1e-4f)
            {
                var d = at - p;
                p += d.Length() > 0.01f ? Vector3.Normalize(d) * 0.01f : d;
                drift.Advance(p, yaw, -5);
            }
        }
        return drift;
    }

    [Fact]
    public void Standing_still_drifts_nothing()
    {
        var drift = new TrackingDrift(DeviceSensing.Default, 1);
        drift.Start(new Vector3(1, 1.5f, 2), 30, -10);
        for (var i = 0; i < 600; i++) drift.Advance(new Vector3(1, 1.5f, 2), 30, -10);
        Assert.Equal(new Vector3(1, 1.5f, 2), drift.Estimate.Position);
        Assert.Equal(0f, drift.HeadingError);
    }

    [Fact]
    public void Walking_drifts_about_one_percent_of_the_distance_over_many_sessions()
    {
        var errors = Enumerable.Range(0, 60).Select(seed =>
        {
            var drift = Walk(seed, (new Vector3(0, 0, -10), 0));
            return Vector3.Distance(drift.Estimate.Position, new Vector3(0, 0, -10)) / drift.Walked;
        }).Order().ToArray();
        var median = errors[errors.Length / 2];
        Assert.InRange(median, 0.006f, 0.014f);
        Assert.True(errors[0] > 0.001f, "a session walked 10 m without drifting");
    }

    [Fact]
    public void A_walk_that_comes_back_does_not_cancel_its_drift()
    {
        var back = Enumerable.Range(0, 40).Select(seed =>
        {
            var drift = Walk(seed, (new Vector3(0, 0, -5), 0), (new Vector3(4, 0, -5), 0), (new Vector3(4, 0, 0), 0), (Vector3.Zero, 0));
            return Vector3.Distance(drift.Estimate.Position, Vector3.Zero) / drift.Walked;
        }).Order().ToArray();
        Assert.InRange(back[back.Length / 2], 0.004f, 0.016f);
    }

    [Fact]
    public void Turning_in_place_drifts_the_heading_a_fraction_of_a_degree_and_not_the_position()
    {
        var headings = Enumerable.Range(0, 40).Select(seed =>
        {
            var drift = Walk(seed, (Vector3.Zero, 90f));
            Assert.Equal(Vector3.Zero, drift.Estimate.Position);
            Assert.Equal(90f, drift.Turned, 3);
            return MathF.Abs(drift.HeadingError);
        }).Order().ToArray();
        Assert.InRange(headings[headings.Length / 2], 0.02f, 0.6f);
        Assert.True(headings[^1] < 1.5f, $"a quarter turn put the heading {headings[^1]}° off");
    }

    [Fact]
    public void Tilt_is_a_little_off_and_never_drifts()
    {
        // The reported up is off by the session's own small tilt error, the same however far it walks and turns.
        var tilts = Enumerable.Range(0, 40).Select(seed =>
        {
            var drift = new TrackingDrift(DeviceSensing.Default, seed);
            drift.Start(Vector3.Zero, 0, 0);
            var atStart = Angle(drift.Estimate.Rotation);
            var walked = Walk(seed, (new Vector3(2, 0, -3), 45), (new Vector3(-4, 0, 1), -120));
            // What is left of the reported rotation once the heading it reports and the true pitch are taken out.
            var level = HallDevice.Rotation(-120 + walked.HeadingError, -5);
            var after = Angle(walked.Estimate.Rotation * Quaternion.Inverse(level));
            Assert.True(MathF.Abs(after - atStart) < 0.02f, $"the tilt was {atStart:0.000}° at the start and {after:0.000}° after the walk");
            Assert.True(MathF.Abs(walked.TiltDegrees - atStart) < 0.02f, $"the tracker says its tilt is {walked.TiltDegrees:0.000}°, it is {atStart:0.000}°");
            return atStart;
        }).Order().ToArray();
        Assert.InRange(tilts[tilts.Length / 2], 0.05f, 0.4f);
        Assert.True(tilts[^1] < 1f, $"a session's up was {tilts[^1]:0.00}° off");
        Assert.True(tilts[0] > 0f, "a session's up was exact");
    }

    // From the vector part: exact for small turns, where the scalar part's rounding is not.
    private static float Angle(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return 2 * MathF.Asin(Math.Clamp(new Vector3(q.X, q.Y, q.Z).Length(), 0f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void A_correction_sets_the_estimate_and_drift_starts_again_from_there()
    {
        var drift = Walk(5, (new Vector3(0, 0, -8), 0));
        var truth = new Vector3(0, 0, -8);
        var offset = drift.Estimate.Position - truth;
        Assert.True(offset.Length() > 0.01f);
        // What a localization would find: the shift and turn from the estimate onto the truth.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -drift.HeadingError * MathF.PI / 180f);
        drift.Reset(new Pose(truth - Vector3.Transform(drift.Estimate.Position, heading), heading), 0.002f, 0.05f);
        Assert.True(Vector3.Distance(drift.Estimate.Position, truth) < 1e-4f);
        Assert.True(MathF.Abs(drift.HeadingError) < 1e-3f);
        drift.Advance(truth + new Vector3(0, 0, -0.01f), 0, 0);
        Assert.True(Vector3.Distance(drift.Estimate.Position, truth + new Vector3(0, 0, -0.01f)) < 0.001f);
    }

    [Fact]
    public void The_same_seed_drifts_the_same_way_and_another_seed_otherwise()
    {
        var a = Walk(8, (new Vector3(3, 0, -3), 60)).Estimate;
        var b = Walk(8, (new Vector3(3, 0, -3), 60)).Estimate;
        var c = Walk(9, (new Vector3(3, 0, -3), 60)).Estimate;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void A_match_is_weighed_against_the_drift_it_would_mend_and_a_wild_one_is_refused()
    {
        var drift = Walk(5, (new Vector3(0, 0, -8), 0));
        var sure = drift.PositionSigma;
        Assert.InRange(sure, 0.05f, 0.2f); // about 1 cm a metre, and what the heading adds
        var start = drift.Estimate.Position;
        var shift = new Pose(new Vector3(0.04f, 0, 0), Quaternion.Identity);

        // A match as sure as tracking moves it half way, and both together are surer than either.
        Assert.True(drift.Fuse(shift, sure, 0.01f));
        Assert.Equal(0.02f, drift.Estimate.Position.X - start.X, 4);
        Assert.Equal(sure / MathF.Sqrt(2), drift.PositionSigma, 4);

        // Ten deviations away: refused, and nothing moves.
        var before = drift.Estimate;
        Assert.False(drift.Fuse(new Pose(new Vector3(10 * sure, 0, 0), Quaternion.Identity), 0.001f, 0.01f));
        Assert.Equal(before, drift.Estimate);
    }
}
