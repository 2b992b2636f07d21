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

/// <summary>The one presence test of the engine: a null or destroyed object tests as missing.</summary>
public static class Presence
{
    /// <summary>True when the reference is set and the object it names has not been destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.gone;
}
