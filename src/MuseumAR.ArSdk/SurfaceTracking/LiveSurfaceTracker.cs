using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;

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

    /// <summary>How far along the ray the tracker looks for the floor, in metres.</summary>
    public const float Range = 30f;

    /// <summary>
    /// Moves the tracker's target to where the ray through a camera-image point (pixels, origin
    /// top-left) meets the hall's floor, when the floor is the first surface the ray meets; a ray
    /// that meets a wall, a plinth or anything else first, or nothing, changes nothing.
    /// </summary>
    public void AlignTargetToCameraImagePoint(Vector2 imagePoint)
    {
        if (session.Sdk is not { } sdk || session.FrameCameraParameters is not { } parameters || owner.Target is not { } target) return;
        var device = sdk.Device.Pose;
        var dir = Vector3.Normalize(device.TransformDirection(parameters.ImageToCameraDirection(imagePoint)));
        if (!sdk.Hall.Raycast(device.Position, dir, Range, out var hit) || hit.Surface.Kind != SurfaceKind.Floor) return;
        target.Position = session.HallToScene.TransformPoint(hit.Point);
    }
}
