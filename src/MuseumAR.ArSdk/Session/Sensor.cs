using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Session;

/// <summary>What the device's camera sees in one frame: its pose in the hall, its view, and how hall coordinates map into the scene.</summary>
internal readonly struct Sensor
{
    public Sensor(Hall hall, Pose pose, float verticalFov, float aspect, MotionTrackingStatus status, Pose hallToScene, Pose trackingHallToScene, Pose sessionToScene = default)
    {
        SessionToScene = sessionToScene.Rotation == default ? Pose.Identity : sessionToScene;
        Hall = hall;
        Pose = pose;
        TanHalfFov = MathF.Tan(verticalFov * MathF.PI / 360f);
        Aspect = aspect;
        Status = status;
        HallToScene = hallToScene;
        TrackingHallToScene = trackingHallToScene;
        inverseRotation = Quaternion.Conjugate(pose.Rotation);
        var tx = TanHalfFov * aspect;
        sideScaleX = 1f / MathF.Sqrt(1 + tx * tx);
        sideScaleY = 1f / MathF.Sqrt(1 + TanHalfFov * TanHalfFov);
    }

    /// <summary>Points nearer the camera than this depth are not in view.</summary>
    public const float NearDepth = 0.05f;

    private readonly Quaternion inverseRotation;
    private readonly float sideScaleX, sideScaleY;

    public Hall Hall { get; }

    public Pose Pose { get; }

    public float TanHalfFov { get; }

    public float Aspect { get; }

    public MotionTrackingStatus Status { get; }

    /// <summary>Hall to scene as the camera image shows the hall (see <see cref="ArSession.HallToScene"/>).</summary>
    public Pose HallToScene { get; }

    /// <summary>Hall to scene by the session's own frame, where maps are placed (see <see cref="ArSession.TrackingHallToScene"/>).</summary>
    public Pose TrackingHallToScene { get; }

    /// <summary>The session's own frame in the scene: where what the session placed by its own frame goes.</summary>
    public Pose SessionToScene { get; }

    /// <summary>The unit direction in the hall through a view point (0..1, origin bottom-left).</summary>
    public Vector3 RayThrough(float u, float v) =>
        Vector3.Normalize(Pose.TransformDirection(new Vector3((u * 2 - 1) * TanHalfFov * Aspect, (v * 2 - 1) * TanHalfFov, -1)));

    /// <summary>True when a hall point lies in the camera's view, within a range.</summary>
    public bool InView(Vector3 hallPoint, float range, out float distance)
    {
        var local = Vector3.Transform(hallPoint - Pose.Position, inverseRotation);
        distance = local.Length();
        var depth = -local.Z;
        if (depth <= NearDepth || distance > range) return false;
        return MathF.Abs(local.X) <= depth * TanHalfFov * Aspect && MathF.Abs(local.Y) <= depth * TanHalfFov;
    }

    /// <summary>True when a hall point is in view, in range and not hidden behind the hall's geometry.</summary>
    public bool Sees(Vector3 hallPoint, float range) => InView(hallPoint, range, out _) && Hall.IsVisible(Pose.Position, hallPoint);

    /// <summary>
    /// False only when no part of a sphere can be in view and in range: beyond the range, behind
    /// the near plane, or wholly outside one side of the view (the sides pushed out by the radius).
    /// </summary>
    public bool SphereMayBeInView(Vector3 hallCentre, float radius, float range)
    {
        var local = Vector3.Transform(hallCentre - Pose.Position, inverseRotation);
        var distance = local.Length();
        if (distance - radius > range) return false;
        if (distance <= radius) return true;
        var depth = -local.Z;
        if (depth + radius <= NearDepth) return false;
        var tx = TanHalfFov * Aspect;
        if ((MathF.Abs(local.X) - tx * depth) * sideScaleX > radius) return false;
        return (MathF.Abs(local.Y) - TanHalfFov * depth) * sideScaleY <= radius;
    }
}
