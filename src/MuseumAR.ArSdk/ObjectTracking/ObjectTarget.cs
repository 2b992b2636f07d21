using System.Numerics;
using MuseumAR.Engine.Rendering;
using ObjectModel = MuseumAR.Vision.Targets.ObjectTarget;

namespace MuseumAR.ArSdk.ObjectTracking;

/// <summary>
/// The object an object-target controller looks for: its name (the hall's object, "Cubes"), its
/// size in metres (width, height, depth in its own frame), how a visitor is told where it stands
/// ("the stacked cubes on the middle plinth"), and its model, to draw its outline with.
/// </summary>
public sealed record ObjectTarget(string Name, Vector3 Size, string Description)
{
    /// <summary>The model: the object's triangles in its own frame (the middle of its base at the origin, +Y up), as the controller's object carries it.</summary>
    public Mesh? Model { get; init; }

    /// <summary>The features the object is found by, learned from views of its model.</summary>
    internal ObjectModel? Features { get; init; }
}
