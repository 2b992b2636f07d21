using System.Numerics;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Tests.Geometry;

public class HomographyTests
{
    // A picture 0.8 × 0.6 m seen obliquely: its metric points to pixels.
    private static readonly CameraPose Viewer = SyntheticScene.Pose(0, 0, new Vec3(0.3, -0.2, 1.2));

    private static Homography PlaneToImage(CameraPose cameraInPlane)
    {
        // Plane points (X, Y, 0); the camera frame of the plane's points: R^T (X − C).
        var rt = cameraInPlane.Rotation.Conjugate.ToMatrix();
        var t = -(rt * cameraInPlane.Position);
        var cam = SyntheticScene.Camera;
        var k = new Mat3(cam.Fx, 0, cam.Cx, 0, cam.Fy, cam.Cy, 0, 0, 1);
        var m = k * Mat3.FromColumns(rt.Column1, rt.Column2, t);
        return new Homography(new Mat3(m.M11 / m.M33, m.M12 / m.M33, m.M13 / m.M33, m.M21 / m.M33, m.M22 / m.M33, m.M23 / m.M33, m.M31 / m.M33, m.M32 / m.M33, 1));
    }

    private static CameraPose Facing(double headingDegrees, double tiltDegrees, double distance)
    {
        // A camera in front of the plane (the plane faces +Z of its frame... the camera looks along −Z of the plane frame).
        var (s, c) = ExactAngles.SinCos(headingDegrees * Math.PI / 180);
        var (st, ct) = ExactAngles.SinCos(tiltDegrees * Math.PI / 180);
        var position = new Vec3(s * ct * distance, -st * distance, c * ct * distance);
        return SyntheticScene.Pose(headingDegrees, -tiltDegrees, position);
    }

    public static TheoryData<double, double, double> Views => new()
    {
        { 0, 0, 1.0 },
        { 40, 0, 1.5 },
        { -25, 15, 2.5 },
        { 60, -10, 3.0 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_pose_of_a_camera_comes_back_from_the_homography_of_a_plane_it_sees(double heading, double tilt, double distance)
    {
        var truth = Facing(heading, tilt, distance);
        var h = PlaneToImage(truth);
        Assert.True(PlanarPose.FromHomography(h, SyntheticScene.Camera, out var pose));
        // The plane frame's camera is the vision camera: compare the poses as such.
        Assert.True(SyntheticScene.PositionError(pose, truth) < 1e-6, $"{SyntheticScene.PositionError(pose, truth)} m off");
        Assert.True(SyntheticScene.AngleErrorDegrees(pose, truth) < 1e-5);
    }

    // A picture far off or small in the image looks nearly the same tilted either way about the line
    // of sight: the twin must be that other tilt, not just any pose.
    [Theory]
    [InlineData(20, 0, 6.0)]
    [InlineData(-30, 10, 4.0)]
    public void The_twin_of_a_pose_sees_a_distant_picture_almost_alike_from_the_mirror_side_of_its_normal(double heading, double tilt, double distance)
    {
        var truth = Facing(heading, tilt, distance);
        var twin = PlanarPose.Twin(truth);
        Assert.Equal(distance, twin.Position.Length, 6);
        // The camera stands at the same angle from the picture's normal, on its other side.
        var angle = Math.Acos(truth.Position.Z / distance) * 180 / Math.PI;
        Assert.Equal(angle, Math.Acos(twin.Position.Z / distance) * 180 / Math.PI, 3);
        Assert.Equal(2 * angle, Math.Acos(Vec3.Dot(truth.Position, twin.Position) / (distance * distance)) * 180 / Math.PI, 3);
        // The picture's corners land within a few hundredths of its width in the image of where the
        // true pose puts them, though its tilt differs by twice that angle (refining closes the rest).
        var (seen, seenByTwin) = (PlaneToImage(truth), PlaneToImage(twin));
        Assert.True(seen.TryMap(new Vector2(-0.4f, 0), out var left));
        Assert.True(seen.TryMap(new Vector2(0.4f, 0), out var right));
        var width = Vector2.Distance(left, right);
        foreach (var corner in new[] { new Vector2(-0.4f, -0.3f), new Vector2(0.4f, -0.3f), new Vector2(0.4f, 0.3f), new Vector2(-0.4f, 0.3f), Vector2.Zero })
        {
            Assert.True(seen.TryMap(corner, out var a));
            Assert.True(seenByTwin.TryMap(corner, out var b));
            Assert.True(Vector2.Distance(a, b) < 0.08f * width, $"{corner} lands {Vector2.Distance(a, b)} px apart, the picture {width} px wide");
        }
        // And the twin of the twin is the pose again.
        var back = PlanarPose.Twin(twin);
        Assert.True(SyntheticScene.PositionError(back, truth) < 1e-9);
        Assert.True(SyntheticScene.AngleErrorDegrees(back, truth) < 1e-6);
    }

    [Theory]
    [InlineData(40, 0.0)]
    [InlineData(120, 0.5)]
    [InlineData(300, 0.65)]
    public void Ransac_finds_the_homography_among_wrong_correspondences(int n, double wrongShare)
    {
        var truth = PlaneToImage(Facing(30, 5, 1.8));
        var rng = new Rng((ulong)n);
        var from = new Vector2[n];
        var to = new Vector2[n];
        var right = 0;
        for (var i = 0; i < n; i++)
        {
            from[i] = new Vector2((float)(rng.NextDouble() * 0.8 - 0.4), (float)(rng.NextDouble() * 0.6 - 0.3));
            Assert.True(truth.TryMap(from[i], out to[i]));
            to[i] += new Vector2((float)(rng.NextGaussian() * 0.5), (float)(rng.NextGaussian() * 0.5));
            if (rng.NextDouble() < wrongShare) to[i] = new Vector2((float)(rng.NextDouble() * 480), (float)(rng.NextDouble() * 640));
            else right++;
        }
        var ransac = new HomographyRansac();
        Assert.True(ransac.Estimate(from, to, 3f, 10, ref rng, out var h));
        Assert.InRange(ransac.InlierCount, (int)(right * 0.9), right + n / 20 + 1);
        foreach (var probe in new[] { new Vector2(0, 0), new Vector2(0.4f, 0.3f), new Vector2(-0.4f, -0.3f) })
        {
            Assert.True(h.TryMap(probe, out var got));
            Assert.True(truth.TryMap(probe, out var want));
            Assert.True(Vector2.Distance(got, want) < 1.5f, $"{probe} lands {Vector2.Distance(got, want):0.00} px off");
        }
    }

    [Fact]
    public void A_look_alike_cluster_does_not_win_over_the_larger_true_one()
    {
        // A repeated picture: 30 % of the matches agree with a second homography (the look-alike), 45 % with the true one.
        var truth = PlaneToImage(Facing(10, 0, 1.5));
        var twin = PlaneToImage(Facing(-20, 5, 2.2));
        var rng = new Rng(77);
        var from = new Vector2[200];
        var to = new Vector2[200];
        for (var i = 0; i < 200; i++)
        {
            from[i] = new Vector2((float)(rng.NextDouble() * 0.8 - 0.4), (float)(rng.NextDouble() * 0.6 - 0.3));
            var which = rng.NextDouble();
            if (which < 0.45) truth.TryMap(from[i], out to[i]);
            else if (which < 0.75) twin.TryMap(from[i], out to[i]);
            else to[i] = new Vector2((float)(rng.NextDouble() * 480), (float)(rng.NextDouble() * 640));
        }
        Assert.True(new HomographyRansac().Estimate(from, to, 2f, 10, ref rng, out var h));
        Assert.True(h.TryMap(new Vector2(0.2f, 0.1f), out var got));
        Assert.True(truth.TryMap(new Vector2(0.2f, 0.1f), out var want));
        Assert.True(Vector2.Distance(got, want) < 1f);
    }

    [Fact]
    public void Four_points_with_three_on_a_line_make_no_homography()
    {
        var from = new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2), new Vector2(0, 1) };
        var to = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        Assert.False(Homography.FromFour(from, to, out _));
    }
}
