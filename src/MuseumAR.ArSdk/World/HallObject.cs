using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// An object of the hall that is an object target (extras "objectTarget" on its node): a sculpture
/// or another exhibit, whose surface is its model. Its frame stands upright at the middle of its
/// base, turned as its node is about +Y, so the model is the same object wherever the hall puts it.
/// </summary>
public sealed class HallObject
{
    internal HallObject(string name, HallSurface surface, Pose pose, Vector3 size, string? description)
    {
        Name = name;
        Surface = surface;
        Pose = pose;
        Size = size;
        this.description = description;
    }

    private readonly string? description;

    /// <summary>The object's name: its node's (object targets are named after it).</summary>
    public string Name { get; }

    /// <summary>The surface that is the object: its triangles are the model.</summary>
    public HallSurface Surface { get; }

    /// <summary>The object's frame in the hall: the middle of its base, +Y up, turned about +Y as its node.</summary>
    public Pose Pose { get; }

    /// <summary>Width (x), height (y) and depth (z) of the model in its own frame, in metres.</summary>
    public Vector3 Size { get; }

    /// <summary>How a visitor is told where it stands, as a hint says it: the file's own words, else "the sculpture NAME".</summary>
    public string Description => description ?? $"the sculpture {Name}";
}
