using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// A moving sphere during one physics step: contacts push it out and change its velocity (bounce
/// along the normal, friction across it).
/// </summary>
internal struct SphereMotion
{
    public Vector3 Center;
    public float Radius;
    public Vector3 Velocity;
    public float Bounciness;
    public float Friction;
    public float BounceThreshold;

    /// <summary>A contact given by its normal (pointing out of the surface) and how deep the sphere is in it.</summary>
    public void Push(Vector3 normal, float depth, float surfaceBounciness, float surfaceFriction)
    {
        if (depth <= 0) return;
        Center += normal * depth;
        var vn = Vector3.Dot(Velocity, normal);
        if (vn >= 0) return;
        var restitution = -vn < BounceThreshold ? 0f : (Bounciness + surfaceBounciness) * 0.5f;
        var friction = (Friction + surfaceFriction) * 0.5f;
        var normalChange = -(1 + restitution) * vn;
        Velocity += normal * normalChange;
        Velocity = ApplyFriction(Velocity, normal, friction * normalChange);
    }

    /// <summary>
    /// The contact of a sphere with a surface point nearest to its centre. When the centre lies on
    /// the surface itself the face normal decides, turned against the velocity (back where it came from).
    /// </summary>
    public static bool FromClosestPoint(Vector3 center, float radius, Vector3 velocity, Vector3 closest, Vector3 faceNormal,
        out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0;
        var d = center - closest;
        var distanceSquared = d.LengthSquared();
        if (distanceSquared >= radius * radius) return false;
        var distance = MathF.Sqrt(distanceSquared);
        if (distance > 1e-6f) normal = d / distance;
        else
        {
            normal = faceNormal.LengthSquared() > 0 ? Vector3.Normalize(faceNormal) : Vector3.UnitY;
            if (Vector3.Dot(normal, velocity) > 0) normal = -normal;
        }
        depth = radius - distance;
        return true;
    }

    /// <summary>Slows the velocity across the normal by at most the given amount (Coulomb: the friction share of the normal impulse).</summary>
    public static Vector3 ApplyFriction(Vector3 velocity, Vector3 normal, float maxChange)
    {
        var tangent = velocity - normal * Vector3.Dot(velocity, normal);
        var speed = tangent.Length();
        if (speed <= 1e-9f) return velocity;
        return speed <= maxChange ? velocity - tangent : velocity - tangent * (maxChange / speed);
    }
}
