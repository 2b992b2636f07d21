/*
 * Turns a local box into a cached centre, rotation and half size in world space, which ray casts
 * and nearest-surface queries then read. The inherited Refresh calls UpdateWorld when the
 * transform or a setting has changed. Queries never refresh by themselves, so they answer from the
 * last refreshed shape.
 */
using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Physics;

/// <summary>A box in the object's local coordinates; it turns and scales with its object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box, local.</summary>
    public Vector3 Center;

    /// <summary>Full size of the box, local.</summary>
    public Vector3 Size = Vector3.One;

    private Vector3 cachedCenter;
    /// <summary>
    /// NaN equals nothing, so SettingsChanged stays true until UpdateWorld has stored a real size.
    /// </summary>
    private Vector3 cachedSize = new(float.NaN);

    internal Vector3 worldCenter;
    internal Quaternion worldRotation = Quaternion.Identity;
    internal Vector3 worldHalf;

    /// <summary>
    /// One positive half extent is enough, so a box flattened to a plate still counts.
    /// </summary>
    internal override bool HasGeometry => worldHalf.X > 0 || worldHalf.Y > 0 || worldHalf.Z > 0;

    private protected override bool SettingsChanged() => !(cachedCenter == Center && cachedSize == Size);

    private protected override void UpdateWorld(Transform transform)
    {
        cachedCenter = Center;
        cachedSize = Size;
        worldCenter = transform.TransformPoint(Center);
        worldRotation = transform.Rotation;
        // Abs keeps the half size non-negative under a mirrored scale; Nearest needs that for its
        // clamp range.
        worldHalf = Vector3.Abs(Size * transform.LossyScale) * 0.5f;
        var placement = Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldCenter);
        worldBounds = new Aabb(-worldHalf, worldHalf).Transformed(placement);
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal) =>
        ShapeQueries.RayBox(origin, direction, worldCenter, worldRotation, worldHalf, maxT, out t, out normal);

    internal override bool Nearest(int part, Vector3 point, float reach, Vector3 heading, out Vector3 normal, out float distance, out bool onEdge)
    {
        onEdge = false;
        var inverse = Quaternion.Conjugate(worldRotation);
        var local = Vector3.Transform(point - worldCenter, inverse);
        var clamped = Vector3.Clamp(local, -worldHalf, worldHalf);
        var outside = local - clamped;
        // A point exactly on the surface goes to the inside case, which avoids dividing by zero
        // here.
        if (outside.LengthSquared() > 0)
        {
            distance = outside.Length();
            normal = Vector3.Transform(outside / distance, worldRotation);
            return distance <= reach;
        }
        // Inside: the nearest face is the way out.
        var gap = worldHalf - Vector3.Abs(local);
        var axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
        var outward = axis switch
        {
            0 => new Vector3(local.X >= 0 ? 1 : -1, 0, 0),
            1 => new Vector3(0, local.Y >= 0 ? 1 : -1, 0),
            _ => new Vector3(0, 0, local.Z >= 0 ? 1 : -1),
        };
        normal = Vector3.Transform(outward, worldRotation);
        // With half size (1, 1, 1) and local (0.9, 0, 0), gap is (0.1, 1, 1): the normal is the
        // box's +X and the distance −0.1.
        distance = -ShapeQueries.Component(gap, axis);
        return true;
    }
}
