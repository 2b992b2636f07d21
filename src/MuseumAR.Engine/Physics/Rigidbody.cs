using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// Makes its object move under gravity and forces, colliding through the sphere collider on the
/// same object. It writes the object's position each physics step; rotation is left alone.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms; zero or less makes the body deaf to forces and immovable by other bodies (gravity still pulls it).</summary>
    public float Mass = 1f;

    /// <summary>Velocity in metres per second, world.</summary>
    public Vector3 Velocity;

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity = true;

    /// <summary>Fraction of the velocity lost per second to the air.</summary>
    public float Drag;

    internal int worldIndex = -1;
    internal SphereCollider? sphere;
    internal Vector3 position;
    internal Vector3 sphereOffset;
    private Vector3 pendingForce;

    /// <summary>The sphere this body collides with, or null when it has none (it then moves without colliding).</summary>
    public SphereCollider? CollidingSphere => sphere;

    /// <summary>1 / mass, or 0 for a body without a positive mass.</summary>
    internal float InverseMass => Mass > 0 ? 1f / Mass : 0f;

    /// <summary>Adds a force; see <see cref="ForceMode"/> for how it acts.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Impulse: Velocity += force * InverseMass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>Takes the continuous forces added since the last step, clearing them.</summary>
    internal Vector3 TakePendingForce()
    {
        var f = pendingForce;
        pendingForce = Vector3.Zero;
        return f;
    }

    /// <summary>Joins the physics world.</summary>
    protected internal override void OnEnabled() => Runtime.Physics.Add(this);

    /// <summary>Leaves the physics world.</summary>
    protected internal override void OnDisabled() => Runtime.Physics.Remove(this);

    /// <summary>Leaves the physics world (again, if disabling already did).</summary>
    protected internal override void OnDestroyed() => Runtime.Physics.Remove(this);
}
