namespace MuseumAR.Engine.Rendering;

/// <summary>
/// A picture the GPU draws into: a camera's target or the destination of a full-screen pass. Its
/// pixels live in the renderer; without a window it has none and reads as opaque black.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Makes a render texture of a size, with a depth buffer of 0 (none), 16, 24 or 32 bits.</summary>
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a render texture needs a positive size, got {width}x{height}");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), $"a render texture's depth buffer has 0, 16, 24 or 32 bits, got {depthBits}");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    /// <inheritdoc />
    public override int Width { get; }

    /// <inheritdoc />
    public override int Height { get; }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int DepthBits { get; }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "RenderTexture";

    /// <summary>Frees the texture (same as <see cref="Destroy"/>).</summary>
    public void Release() => Destroy();

    /// <inheritdoc />
    public override void Destroy() => gone = true;

    /// <inheritdoc />
    public override string ToString() => $"RenderTexture '{Name}' {Width}x{Height}";
}
