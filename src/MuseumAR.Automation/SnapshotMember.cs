using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation;

/// <summary>
/// One member of a snapshot's state: its name in the trace ("position"), where it stands among the
/// others (members are written in ascending order; those on the engine use steps of 100, so a layer's
/// member can stand between two of them), and how it is read off an object.
/// </summary>
public abstract class SnapshotMember(string name, int order)
{
    /// <summary>The member's name in the trace.</summary>
    public string Name { get; } = name;

    /// <summary>Where it stands among the members: they are written in ascending order.</summary>
    public int Order { get; } = order;

    /// <summary>The member's value for the object, or null to leave the member out of this snapshot.</summary>
    public abstract object? Read(EngineRuntime runtime, SceneObject obj);
}
