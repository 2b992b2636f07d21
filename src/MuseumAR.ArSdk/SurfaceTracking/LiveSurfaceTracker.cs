using System.Numerics;
using MuseumAR.ArSdk.Session;

namespace MuseumAR.ArSdk.SurfaceTracking;

/// <summary>The running tracker of a surface tracker component: it puts the target where a camera-image point's ray meets the floor.</summary>
public sealed class LiveSurfaceTracker
{
    private readonly SurfaceTracker owner;
    private readonly ArSession session;

    internal LiveSurfaceTracker(SurfaceTracker owner, ArSession session)
    {
        this.owner = owner;
        this.session = session;
    }

    /// <summary>Moves the tracker's target to where the ray through a camera-image point (pixels, origin top-left) meets the floor; a ray that never meets it changes nothing.</summary>
    public void AlignTargetToCameraImagePoint(Vector2 imagePoint)
    {
        if (session.Sdk is not { } sdk || session.FrameCameraParameters is not { } parameters || owner.Target is not { } target) return;
        var device = sdk.Device.Pose;
        var dir = Vector3.Normalize(device.TransformDirection(parameters.ImageToCameraDirection(imagePoint)));
        if (dir.Y >= -1e-4f) return;
        var distance = -device.Position.Y / dir.Y;
        var onFloor = device.Position + dir * distance;
        target.Position = session.HallToScene.TransformPoint(onFloor);
    }
}
