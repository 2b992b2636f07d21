namespace MuseumAR.Engine.Core;

/// <summary>Base of everything the engine owns and can destroy: scene objects and components.</summary>
public abstract class EngineObject
{
    internal bool destroyRequested;
    internal bool gone;

    /// <summary>True once the object's destruction has taken effect (end of the frame it was destroyed in).</summary>
    public bool IsGone => gone;

    /// <summary>True between a Destroy call and the end of that frame.</summary>
    public bool IsBeingDestroyed => destroyRequested && !gone;
}
