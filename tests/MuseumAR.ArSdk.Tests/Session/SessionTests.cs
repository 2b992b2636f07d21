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

    public static TheoryData<string, float, float, bool> Boxes => new()
    {
        // what, edge (the cube's scale), turn about up (degrees), the mesh on a child rather than the target
        { "the demo's 0.3 m box", 0.3f, 0, false },
        { "a box pinched to 0.5 m and turned", 0.5f, 35, false },
        { "a model whose mesh is a child", 0.4f, 0, true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_surface_tracker_stands_its_target_on_the_floor_by_its_base(string what, float edge, float turn, bool child)
    {
        using var f = new HallFixture();
        f.Look(new Vector3(0, 1.5f, 3), 0, -45);
        var (session, _) = f.StartSession();
        var tracker = session.SceneObject.AddComponent<SurfaceTracker>();
        var target = f.Runtime.CreateObject("Target");
        var shape = child ? f.Runtime.CreateObject("Model") : target;
        if (child) shape.Transform.SetParent(target.Transform, false);
        shape.AddComponent<MuseumAR.Engine.Rendering.MeshFilter>().Mesh = MuseumAR.Engine.Rendering.BuiltInMeshes.Cube;
        target.Transform.LocalScale = new Vector3(edge);
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180);
        tracker.Target = target.Transform;
        f.Host.RunFrames(1);

        var image = CameraImage.ScreenToImage(new Vector2(0.5f, 0.5f), session.FrameCameraParameters!, session.Camera!);
        tracker.Tracker!.AlignTargetToCameraImagePoint(image);

        var centre = session.WorldToHall(target.Transform.Position);
        Assert.True(Vector3.Distance(centre, new Vector3(0, edge / 2, 1.5f)) < 1e-3f, $"{what}: centre at {centre}, its base belongs on the floor at (0, 0, 1.5)");
    }

    // From the start pose: the screen point's ray and the first surface it meets.
    public static TheoryData<string, float, float, float, float, float, bool> Aims => new()
    {
        { "the floor ahead", 0, 1.5f, 3, -45, 0.5f, true },
        { "the north wall, where the floor's plane lies behind it", 0, 1.5f, 3, -10, 0.5f, false },
        { "the top of a plinth", 0, 2.0f, -0.6f, -60, 0.5f, false },
        { "the ceiling", 0, 1.5f, 3, 60, 0.5f, false },
        { "the floor just before a plinth", -3, 1.5f, 2.5f, -50, 0.5f, true },
        { "the plinth's front behind that floor", -3, 1.5f, 2.5f, -30, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_surface_tracker_moves_its_target_only_where_the_floor_is_the_first_surface_seen(string what, float x, float y, float z, float pitch, float screenY, bool moves)
    {
        using var f = new HallFixture();
        f.Look(new Vector3(x, y, z), 0, pitch);
        var (session, _) = f.StartSession();
        var tracker = session.SceneObject.AddComponent<SurfaceTracker>();
        var target = f.Runtime.CreateObject("Target");
        tracker.Target = target.Transform;
        f.Host.RunFrames(1);
        var before = new Vector3(5, 5, 5);
        target.Transform.Position = before;

        var image = CameraImage.ScreenToImage(new Vector2(0.5f, screenY), session.FrameCameraParameters!, session.Camera!);
        tracker.Tracker!.AlignTargetToCameraImagePoint(image);

        var at = session.WorldToHall(target.Transform.Position);
        if (!moves)
        {
            Assert.True(target.Transform.Position == before, $"{what}: the target moved to {at} in the hall");
            return;
        }
        var dir = f.Sdk.Device.Pose.TransformDirection(-Vector3.UnitZ);
        Assert.True(f.Sdk.Hall.Raycast(f.Sdk.Device.Position, Vector3.Normalize(dir), 30, out var hit), what);
        Assert.True(Vector3.Distance(at, hit.Point) < 1e-3f && MathF.Abs(at.Y) < 1e-3f, $"{what}: target at {at}, the floor is met at {hit.Point}");
    }
}
