using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Automation;

/// <summary>One member of a snapshot's state: its name, where it stands among the others, and how it is read off an object.</summary>
public abstract class SnapshotMember
{
    /// <summary>The member's name in the trace ("position").</summary>
    public abstract string Name { get; }

    /// <summary>Members are written in ascending order; the engine's own use steps of 100, so a layer's member can stand between two of them.</summary>
    public abstract int Order { get; }

    /// <summary>The member's value for the object; false to leave the member out of this snapshot.</summary>
    public abstract bool TryRead(EngineRuntime runtime, SceneObject obj, out object? value);
}
