using System.Numerics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.HallMaker;

/// <summary>A hall as the maker writes it: its nodes in file order, each with its triangles, colour, picture and extras.</summary>
public sealed class HallModel
{
    /// <summary>The nodes at the scene's root, in order.</summary>
    public List<ModelNode> Roots { get; } = new();

    public ModelNode Add(string name, string? kind)
    {
        var node = new ModelNode(name, kind);
        Roots.Add(node);
        return node;
    }
}

/// <summary>One node of a hall file: a placement, optional triangles in its own frame (three corners each) and the extras the reader looks for.</summary>
public sealed class ModelNode(string name, string? kind)
{
    /// <summary>The node's name.</summary>
    public string Name { get; } = name;

    /// <summary>The extras "kind", or null for none.</summary>
    public string? Kind { get; } = kind;

    /// <summary>Position in the parent's frame.</summary>
    public Vector3 Translation { get; set; }

    /// <summary>Rotation in the parent's frame.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Triangle corners in the node's frame, three a triangle.</summary>
    public List<Vector3> Positions { get; } = new();

    /// <summary>Texture coordinates of the corners (origin top-left), when the node has a picture or a texture.</summary>
    public List<Vector2>? TexCoords { get; set; }

    /// <summary>The colour as displayed (written linear, as the format wants).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture or texture (written as PNG, once however many nodes share it), or null.</summary>
    public Texture2D? Picture { get; set; }

    /// <summary>Numbers in the node's extras besides the kind ("time", "yaw", "pitch").</summary>
    public List<(string Name, float Value)> Numbers { get; } = new();

    /// <summary>Flags in the node's extras ("colouring").</summary>
    public List<(string Name, bool Value)> Flags { get; } = new();

    /// <summary>Texts in the node's extras besides the kind ("imageTarget").</summary>
    public List<(string Name, string Value)> Texts { get; } = new();

    /// <summary>The node's children, in order.</summary>
    public List<ModelNode> Children { get; } = new();

    public ModelNode AddChild(string name, string? kind)
    {
        var node = new ModelNode(name, kind);
        Children.Add(node);
        return node;
    }
}
