using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Physics;

/// <summary>Makes its object move under gravity and forces, colliding through the object's collider.</summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms.</summary>
    public float Mass = 1f;

    /// <summary>Velocity in metres per second, world.</summary>
    public Vector3 Velocity;

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity = true;

    /// <summary>Fraction of the velocity lost per second to the air.</summary>
    public float Drag;

    /// <summary>Adds a force; see <see cref="ForceMode"/> for how it acts.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException("physics arrives with the physics world");
}
