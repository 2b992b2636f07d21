namespace MuseumAR.Engine.Core;

/// <summary>
/// A stored description of a scene object hierarchy: its name and the steps that build its
/// children, components and settings. Instantiating it builds a fresh copy, every time the same.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;

    /// <summary>Makes a template whose root carries the given name and is filled in by the build steps.</summary>
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>The name of the template and of every object made from it.</summary>
    public string Name { get; }

    internal void Build(SceneObject root) => build(root);

    /// <inheritdoc />
    public override string ToString() => $"Template '{Name}'";
}
