using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SurfaceTracking;

namespace MuseumAR.ArSdk.Tests.Session;

public class SessionTests
{
    [Fact]
    public void Tracking_starts_not_tracking_then_limited_then_tracking_and_the_device_is_chosen_on_the_first_frames()
    {
        using var f = new HallFixture();
        var (session, _) = f.StartSession();
        var vio = session.SceneObject.GetComponentInChildren<MotionTrackingCamera>()!;
        Assert.Null(session.FrameCameraParameters);
        Assert.Null(vio.Device);
        f.Host.RunFrames(2);
        Assert.Equal(MotionTrackingStatus.NotTracking, session.WorldRoot!.TrackingStatus);
        Assert.NotNull(session.FrameCameraParameters);
        f.Host.RunSeconds(0.8);
        Assert.Equal(MotionTrackingStatus.Limited, session.WorldRoot.TrackingStatus);
        Assert.Equal(DeviceType.HallSense, vio.Device!.Type);
        f.Host.RunSeconds(1);
        Assert.Equal(MotionTrackingStatus.Tracking, session.WorldRoot.TrackingStatus);
        f.Look(new Vector3(0, 1.5f, -4.3f), 0); // 0.2 m from the north wall
        f.Host.RunFrames(1);
        f.Host.RunFrames(1);
        Assert.Equal(MotionTrackingStatus.Limited, session.WorldRoot.TrackingStatus);
    }

    [Fact]
    public void The_session_origin_is_the_device_pose_at_start_and_the_camera_follows_the_device()
    {
        using var f = new HallFixture();
        f.Look(new Vector3(2, 1.2f, 1), 90, 20);
        var (session, _) = f.StartSession();
        f.Host.RunFrames(1);
        // Gravity-aligned: the camera starts at the origin with only its tilt.
        Assert.True(f.Camera.Transform.Position.Length() < 1e-4f);
        f.Sdk.Device.SetPose(new Vector3(2, 1.2f, 0), 90, 0); // one metre north = one metre to the camera's right in session terms
        f.Host.RunFrames(1);
        Assert.True(Vector3.Distance(f.Camera.Transform.Position, new Vector3(1, 0, 0)) < 1e-4f, $"camera at {f.Camera.Transform.Position}");
        Assert.True(Vector3.Distance(session.WorldToHall(f.Camera.Transform.Position), new Vector3(2, 1.2f, 0)) < 1e-4f);
    }

    [Fact]
    public void The_surface_tracker_puts_its_target_where_the_image_point_ray_meets_the_floor()
    {
        using var f = new HallFixture();
        f.Look(new Vector3(0, 1.5f, 3), 0, -45);
        var (session, _) = f.StartSession();
        var tracker = session.SceneObject.AddComponent<SurfaceTracker>();
        var target = f.Runtime.CreateObject("Target");
        tracker.Target = target.Transform;
        Assert.Null(tracker.Tracker);
        f.Host.RunFrames(1);
        var image = CameraImage.ScreenToImage(new Vector2(0.5f, 0.5f), session.FrameCameraParameters!, session.Camera!);
        tracker.Tracker!.AlignTargetToCameraImagePoint(image);
        var onFloor = session.WorldToHall(target.Transform.Position);
        Assert.True(Vector3.Distance(onFloor, new Vector3(0, 0, 1.5f)) < 1e-3f, $"target at {onFloor}");
    }
}
