using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The prop catalogue of the spatial-map editor: the prop kinds a prop record's name refers to.
/// It must sit on an object that is active when the scene loads, so that <see cref="Instance"/>
/// is set before the first map loads.
/// </summary>
public sealed class PropCollection : Component
{
    private static readonly RunStatic<PropCollection?> instance = new();

    /// <summary>The catalogue entries; list order is the order of the prop strip's cells and of lookups by name.</summary>
    public List<Templet> Templets = new();

    /// <summary>The catalogue in use: the collection created last; never cleared while the app runs.</summary>
    public static PropCollection? Instance => instance.Value;

    /// <summary>The first entry whose template has exactly this name (ordinal, case-sensitive), or null.</summary>
    public Templet? Find(string name)
    {
        foreach (var templet in Templets)
            if (templet?.Object is { } template && string.Equals(template.Name, name, StringComparison.Ordinal))
                return templet;
        return null;
    }

    /// <inheritdoc />
    protected override void OnCreated() => instance.Value = this;

    /// <summary>One catalogue entry: the prop's template, whose name is the prop kind's name, and its icon.</summary>
    public sealed class Templet
    {
        /// <summary>The prop template; a placed prop carries exactly its name.</summary>
        public Template? Object;

        /// <summary>The picture on the prop's cell and on the icon that follows the finger.</summary>
        public Texture2D? Icon;
    }
}
