using System.Numerics;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Platform;

namespace MuseumAR.ArSdk.Tests.Session;

/// <summary>A session whose app may not use the camera sees nothing until it may.</summary>
public class NoCameraTests
{
    private sealed class Switch : ICameraAccess
    {
        public bool CameraAllowed { get; set; }
    }

    private static (HallFixture F, Switch Camera) Make(bool allowed)
    {
        var f = new HallFixture();
        var camera = new Switch { CameraAllowed = allowed };
        f.Runtime.Services.Set<ICameraAccess>(camera);
        return (f, camera);
    }

    [Fact]
    public void Without_the_camera_nothing_is_tracked_mapped_or_found_and_no_camera_image_is_shown()
    {
        var (f, _) = Make(allowed: false);
        using var _f = f;
        f.Look(new Vector3(-3, 1.6f, -2), 0); // facing P1
        var (session, worker) = f.StartSession();
        var builder = f.Builder(worker);
        var target = f.Runtime.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
        target.TargetName = "P1";
        var vio = session.SceneObject.GetComponentInChildren<MotionTrackingCamera>()!;
        f.Host.RunSeconds(3);

        Assert.False(session.HasCamera);
        Assert.Equal(MotionTrackingStatus.NotTracking, session.WorldRoot!.TrackingStatus);
        Assert.Null(vio.Device);
        Assert.Null(session.FrameCameraParameters);
        Assert.Null(session.FrameImage);
        Assert.False(f.Sdk.WorldView.ActiveSelf);
        Assert.False(target.IsTracked);
        Assert.Empty(builder.PointCloud);
        Assert.Single(f.Runtime.Log.Entries, e => e.Text.Contains("has no camera", StringComparison.Ordinal));
    }

    [Fact]
    public void Let_use_the_camera_later_the_session_starts_up_as_a_new_one_does_and_senses()
    {
        var (f, camera) = Make(allowed: false);
        using var _f = f;
        f.Look(new Vector3(-3, 1.6f, -2), 0);
        var (session, worker) = f.StartSession();
        var builder = f.Builder(worker);
        var target = f.Runtime.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
        target.TargetName = "P1";
        f.Host.RunSeconds(3);

        camera.CameraAllowed = true;
        f.Host.RunFrames(2);
        Assert.True(session.HasCamera);
        Assert.True(f.Sdk.WorldView.ActiveSelf);
        // Tracking starts up from the camera's first frame, not from the session's start three seconds ago.
        Assert.Equal(MotionTrackingStatus.NotTracking, session.WorldRoot!.TrackingStatus);
        f.Host.RunSeconds(2);
        Assert.Equal(MotionTrackingStatus.Tracking, session.WorldRoot.TrackingStatus);
        Assert.True(target.IsTracked);
        Assert.NotEmpty(builder.PointCloud);
    }

    [Fact]
    public void A_camera_taken_away_loses_what_was_found_and_stops_tracking()
    {
        var (f, camera) = Make(allowed: true);
        using var _f = f;
        f.Look(new Vector3(-3, 1.6f, -2), 0);
        var (session, _) = f.StartSession();
        var target = f.Runtime.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
        target.TargetName = "P1";
        var lost = 0;
        target.TargetLost += () => lost++;
        f.Host.RunSeconds(2);
        Assert.True(target.IsTracked);

        camera.CameraAllowed = false;
        f.Host.RunFrames(1);
        Assert.False(target.IsTracked);
        Assert.Equal(1, lost);
        Assert.Equal(MotionTrackingStatus.NotTracking, session.WorldRoot!.TrackingStatus);
        Assert.False(f.Sdk.WorldView.ActiveSelf);
        Assert.Null(session.FrameImage);
    }
}
