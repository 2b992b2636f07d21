using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>A box in the object's local coordinates.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box, local.</summary>
    public Vector3 Center;

    /// <summary>Full size of the box, local.</summary>
    public Vector3 Size = Vector3.One;
}
