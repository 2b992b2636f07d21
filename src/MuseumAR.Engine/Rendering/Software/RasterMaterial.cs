namespace MuseumAR.Engine.Rendering.Software;

/// <summary>How the triangles of one draw are coloured and how they meet what is already drawn.</summary>
public struct RasterMaterial
{
    /// <summary>The picture laid on the triangles, or null for the tint alone.</summary>
    public SoftwareTexture? Texture;

    /// <summary>The tint (texture times tint), each channel 0..1.</summary>
    public Color Tint;

    /// <summary>True when the light varies over the triangles (the corners' <see cref="ScreenVertex.LoW"/>); otherwise <see cref="Light"/> holds for all.</summary>
    public bool VaryingLight;

    /// <summary>The light of every pixel when it does not vary.</summary>
    public float Light;

    /// <summary>True to mix the colour over what is there by its alpha.</summary>
    public bool Blend;

    /// <summary>True to keep the drawn depth (false for see-through surfaces).</summary>
    public bool WriteDepth;

    /// <summary>True to draw both sides of each triangle.</summary>
    public bool DoubleSided;
}
