using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Physics;

/// <summary>A sphere in the object's local coordinates.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre of the sphere, local.</summary>
    public Vector3 Center;

    /// <summary>Radius, local (scaled by the largest axis of the object's scale).</summary>
    public float Radius = 0.5f;

    private Vector3 cachedCenter;
    private float cachedRadius = float.NaN;

    internal Vector3 worldCenter;
    internal float worldRadius;

    /// <summary>Centre in world coordinates, as of the last physics step or ray cast.</summary>
    public Vector3 WorldCenter => worldCenter;

    /// <summary>Radius in world units, as of the last physics step or ray cast.</summary>
    public float WorldRadius => worldRadius;

    internal override bool HasGeometry => worldRadius > 0;

    private protected override bool SettingsChanged() => !(cachedCenter == Center && cachedRadius == Radius);

    private protected override void UpdateWorld(Transform transform)
    {
        cachedCenter = Center;
        cachedRadius = Radius;
        var s = Vector3.Abs(transform.LossyScale);
        worldCenter = transform.TransformPoint(Center);
        worldRadius = MathF.Max(0, Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        worldBounds = Aabb.Around(worldCenter, worldRadius);
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        normal = default;
        if (!ShapeQueries.RaySphere(origin, direction, worldCenter, worldRadius, maxT, out t)) return false;
        normal = Vector3.Normalize(origin + direction * t - worldCenter);
        return true;
    }

    internal override bool Nearest(int part, Vector3 point, float reach, Vector3 heading, out Vector3 normal, out float distance, out bool onEdge)
    {
        onEdge = false;
        var d = point - worldCenter;
        var length = d.Length();
        distance = length - worldRadius;
        normal = length > 1e-7f ? d / length : Vector3.UnitY;
        return distance <= reach;
    }
}
