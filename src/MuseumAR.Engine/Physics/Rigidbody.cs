using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// Makes its object move under gravity and forces as a solid ball, colliding through the sphere
/// collider on the same object: contacts push it, spin it and let it roll. Each physics step it is
/// awake it writes the object's position and rotation. A body that has been still for a while falls
/// asleep (it costs nothing and writes nothing) until something touches, pushes or moves it.
/// A body whose object carries a box or mesh collider is not simulated: one error says so.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms; zero or less makes the body deaf to forces and immovable by other bodies (gravity still pulls it and surfaces still stop it).</summary>
    public float Mass = 1f;

    /// <summary>Velocity in metres per second, world.</summary>
    public Vector3 Velocity;

    /// <summary>Spin in radians per second about a world axis (the vector's direction, right-handed).</summary>
    public Vector3 AngularVelocity;

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity = true;

    /// <summary>Fraction of the velocity lost per second to the air.</summary>
    public float Drag;

    internal int worldIndex = -1;
    internal int id;
    internal SphereCollider? sphere;
    internal bool refused;
    internal bool refusalLogged;
    internal bool asleep;
    internal float stillTime;
    internal int writtenVersion = int.MinValue;
    internal int contactStep = int.MinValue, contactStart, contactCount;
    private Vector3 pendingForce;

    /// <summary>The sphere this body collides with, or null when it has none (it then moves without colliding).</summary>
    public SphereCollider? CollidingSphere => sphere;

    /// <summary>True while the body rests and the world skips it; a touch, a push, a new velocity or a move wakes it.</summary>
    public bool IsSleeping => asleep;

    /// <summary>True when the world refused to simulate this body (its object carries a collider a body cannot move with); it then stays put.</summary>
    public bool IsRefused => refused;

    /// <summary>1 / mass, or 0 for a body without a positive mass.</summary>
    internal float InverseMass => Mass > 0 ? 1f / Mass : 0f;

    internal bool HasPendingForce => pendingForce != Vector3.Zero;

    /// <summary>Wakes the body if it sleeps, so the next step moves it again.</summary>
    public void WakeUp()
    {
        asleep = false;
        stillTime = 0;
    }

    /// <summary>Adds a force; see <see cref="ForceMode"/> for how it acts. It wakes a sleeping body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Impulse: Velocity += force * InverseMass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
        if (force != Vector3.Zero) WakeUp();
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
