namespace MuseumAR.Engine.Rendering;

/// <summary>
/// A material for full-screen passes: what the pass does, its main texture and a tint. Materials
/// are app resources found by name; copy one before changing it, as the loaded one is shared.
/// </summary>
public sealed class Material
{
    private static readonly Dictionary<string, Material> Library = new(StringComparer.Ordinal)
    {
        ["Sample_MirrorTexture"] = new Material("Sample_MirrorTexture", FullScreenPass.MirrorHorizontal),
        ["Copy"] = new Material("Copy", FullScreenPass.Copy),
    };

    /// <summary>Makes a material of a name and a pass.</summary>
    public Material(string name, FullScreenPass pass)
    {
        Name = name;
        Pass = pass;
    }

    /// <summary>Makes a copy of a material, main texture and tint included.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Pass = source.Pass;
        MainTexture = source.MainTexture;
        Color = source.Color;
    }

    /// <summary>The material's name.</summary>
    public string Name { get; }

    /// <summary>What drawing through the material does.</summary>
    public FullScreenPass Pass { get; }

    /// <summary>The texture the pass draws from; a blit sets it to its source.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Tint multiplied into every pixel (white leaves them as they are).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The names of the materials that can be loaded.</summary>
    public static IEnumerable<string> Names => Library.Keys;

    /// <summary>The shared material of that name, or null when there is none (a run's <see cref="RenderState.LoadMaterial"/> also logs that).</summary>
    public static Material? Find(string name) => Library.GetValueOrDefault(name);

    /// <inheritdoc />
    public override string ToString() => $"Material '{Name}' ({Pass})";
}
