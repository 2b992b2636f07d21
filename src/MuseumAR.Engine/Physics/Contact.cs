using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// A contact of ball A with ball B or with a static surface (B is then the solver's still body),
/// made at the start of a step: normal, gap, the masses the solver needs, the velocity target, and
/// the impulses accumulated (kept from step to step to start the next solve warm).
/// </summary>
internal struct Contact
{
    public int A, B;
    public Collider? Surface;      // the static part touched, with Part; null between two bodies
    public int Part;
    public long Key;               // two bodies' ids, for finding this contact again next step
    public Vector3 Normal;         // from B toward A's centre
    public float Separation;       // gap at the start of the step; negative when overlapping
    public Vector3 Point;          // the surface point touched (surface contacts)
    public bool OnEdge;            // on an edge or corner of a mesh triangle
    public float RadiusA, RadiusB; // lever arms: the contact point is Normal × −RadiusA from A's centre
    public float WA, IA, WB, IB;
    public float NormalMass, TangentMass, AngularMass;
    public float Restitution, Friction, StaticFriction, Rolling;
    public float FrictionLimit;    // static or sliding friction, as the contact sticks or slides this step
    public float Target;           // least normal velocity the solve leaves
    public float Impact;           // time within the step at which it bounces; infinite when it does not
    public float ImpactSpeed;      // normal velocity at that moment
    public float BounceShift;      // normal position change after moving when the contact bounced within the step
    public float NormalImpulse;
    public Vector3 TangentImpulse;
    public Vector3 RollImpulse;
    public float SpinImpulse;
}
