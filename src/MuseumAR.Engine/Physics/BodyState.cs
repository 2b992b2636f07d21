using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>One simulated body during a step: a solid ball (or a point, when it has no sphere) in world space.</summary>
internal struct BodyState
{
    public Rigidbody Body;
    public bool Awake;
    public bool Moved;             // awake when the step moved it: its state goes back to the body
    public bool Collides;          // it has a sphere of positive radius
    public Vector3 Start;          // centre at the start of the step
    public Vector3 Center;
    public Vector3 Offset;         // object position − centre, world
    public Quaternion Orientation;
    public Quaternion StartOrientation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public Vector3 Acceleration;   // gravity and forces over this step
    public float Radius;
    public float InverseMass;      // against other bodies (0: they cannot move it)
    public float InverseInertia;
    public float SurfaceInverseMass;    // against static surfaces, which stop even a body without mass
    public float SurfaceInverseInertia;
    public float Reach;            // how far the surface may move this step, plus a margin for contacts
    public float Clearance;        // no static surface is nearer than this to Start (guards the sweep)
    public float Bounciness, Friction, StaticFriction, RollingFriction;
}
