using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>A sphere in the object's local coordinates.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre of the sphere, local.</summary>
    public Vector3 Center;

    /// <summary>Radius, local (scaled by the largest axis of the object's scale).</summary>
    public float Radius = 0.5f;
}
