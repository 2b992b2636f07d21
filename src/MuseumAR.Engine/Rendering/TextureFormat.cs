namespace MuseumAR.Engine.Rendering;

/// <summary>Pixel layouts of a texture.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue; 8 bits each.</summary>
    Rgb24,
    /// <summary>Red, green, blue, alpha; 8 bits each.</summary>
    Rgba32,
}
