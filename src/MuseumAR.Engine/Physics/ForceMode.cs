namespace MuseumAR.Engine.Physics;

/// <summary>How a force added to a rigid body acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over one physics step: velocity += force / mass × step.</summary>
    Force,
    /// <summary>An instant push: velocity += force / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}
