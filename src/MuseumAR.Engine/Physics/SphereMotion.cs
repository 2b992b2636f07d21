using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// A moving sphere during one physics step: shapes report contacts to it and it pushes itself out
/// and changes its velocity (bounce along the normal, friction across it).
/// </summary>
internal struct SphereMotion
{
    public Vector3 Center;
    public float Radius;
    public Vector3 Velocity;
    public float Bounciness;
    public float Friction;
    public float BounceThreshold;

    /// <summary>A contact given by the surface point nearest to the centre; the face normal decides the side when the centre lies on the surface.</summary>
    public void TouchPoint(Vector3 closest, Vector3 faceNormal, Collider surface)
    {
        var d = Center - closest;
        var distanceSquared = d.LengthSquared();
        if (distanceSquared >= Radius * Radius) return;
        var distance = MathF.Sqrt(distanceSquared);
        Vector3 normal;
        if (distance > 1e-6f) normal = d / distance;
        else
        {
            // On the surface itself: push back towards where the sphere came from.
            normal = faceNormal.LengthSquared() > 0 ? Vector3.Normalize(faceNormal) : Vector3.UnitY;
            if (Vector3.Dot(normal, Velocity) > 0) normal = -normal;
        }
        Push(normal, Radius - distance, surface.Bounciness, surface.Friction);
    }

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

    /// <summary>Slows the velocity across the normal by at most the given amount (Coulomb: the friction share of the normal impulse).</summary>
    public static Vector3 ApplyFriction(Vector3 velocity, Vector3 normal, float maxChange)
    {
        var tangent = velocity - normal * Vector3.Dot(velocity, normal);
        var speed = tangent.Length();
        if (speed <= 1e-9f) return velocity;
        return speed <= maxChange ? velocity - tangent : velocity - tangent * (maxChange / speed);
    }
}
