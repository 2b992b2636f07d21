using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Physics;

/// <summary>A shape that ray casts and rigid bodies collide with; it follows its object's transform.</summary>
public abstract class Collider : Component
{
    /// <summary>The collision layer (0..31); ray casts choose layers with a mask.</summary>
    public int Layer;

    /// <summary>How much of the speed along the normal survives a bounce (0..1).</summary>
    public float Bounciness = 0.3f;

    /// <summary>Friction against sliding (0..1).</summary>
    public float Friction = 0.4f;
}
