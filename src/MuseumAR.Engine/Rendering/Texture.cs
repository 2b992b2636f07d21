using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Rendering;

/// <summary>Anything with pixels a renderer can draw from: pictures in memory and render textures.</summary>
public abstract class Texture : EngineObject
{
    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>Frees the texture's pixels; it tests as missing from now on.</summary>
    public abstract void Destroy();
}
