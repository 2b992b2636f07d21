using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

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
    /// Moves the tracker's target so that it stands where the ray through a camera-image point
    /// (pixels, origin top-left) meets the hall's floor: the lowest point of its meshes (its own and
    /// its active children's, as they are turned and scaled now) on the floor, or its position when
    /// it has none. Only when the floor is the first surface the ray meets; a ray that meets a wall,
    /// a plinth or anything else first, or nothing, changes nothing.
    /// </summary>
    public void AlignTargetToCameraImagePoint(Vector2 imagePoint)
    {
        if (session.Sdk is not { } sdk || session.FrameCameraParameters is not { } parameters || owner.Target is not { } target) return;
        var device = sdk.Device.Pose;
        var dir = Vector3.Normalize(device.TransformDirection(parameters.ImageToCameraDirection(imagePoint)));
        if (!sdk.Hall.Raycast(device.Position, dir, Range, out var hit) || hit.Surface.Kind != SurfaceKind.Floor) return;
        var toScene = session.HallToScene;
        var up = toScene.TransformDirection(Vector3.UnitY);
        var floor = toScene.TransformPoint(hit.Point);
        var lowest = float.PositiveInfinity;
        Lowest(target, up, ref lowest);
        var baseHeight = float.IsFinite(lowest) ? Vector3.Dot(target.Position, up) - lowest : 0f;
        target.Position = floor + up * baseHeight;
    }

    // The lowest height along up of the meshes of an object and its active children, world.
    private static void Lowest(Transform t, Vector3 up, ref float lowest)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (t.SceneObject.GetComponent<MeshFilter>() is { Mesh: { Vertices.Length: > 0 } mesh })
        {
            var toWorld = t.LocalToWorldMatrix;
            var (min, max) = mesh.Bounds;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
                lowest = MathF.Min(lowest, Vector3.Dot(Vector3.Transform(local, toWorld), up));
            }
        }
        for (var i = 0; i < t.ChildCount; i++) Lowest(t.GetChild(i), up, ref lowest);
    }
}
