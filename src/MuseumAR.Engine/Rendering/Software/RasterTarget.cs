namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// What a camera draws into: a colour picture and one depth per pixel (one over the distance, so
/// larger is nearer; cleared to 0, nothing). Rows are at least 8 pixels apart, so that the
/// rasterizer's 8-pixel steps always stay inside a row; a picture narrower than that keeps its own
/// wider copy and hands back only its width.
/// </summary>
public sealed class RasterTarget
{
    /// <summary>Makes a target over a picture (drawn into in place when at least 8 pixels wide).</summary>
    public RasterTarget(PixelBuffer picture)
    {
        Picture = picture;
        Width = picture.Width;
        Height = picture.Height;
        Stride = Math.Max(Width, 8);
        Colour = Stride == Width ? picture.Pixels : new uint[Stride * Height];
        Depth = new float[Stride * Height];
    }

    /// <summary>The picture the target stands for.</summary>
    public PixelBuffer Picture { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Elements from one row to the next, in <see cref="Colour"/> and <see cref="Depth"/>.</summary>
    public int Stride { get; }

    /// <summary>The colour drawn into: the picture's own pixels, or the wider copy.</summary>
    public uint[] Colour { get; }

    /// <summary>One over the distance of what each pixel shows; 0 where nothing was drawn.</summary>
    public float[] Depth { get; }

    /// <summary>Fills the colour and forgets every depth.</summary>
    public void Clear(uint colour)
    {
        Colour.AsSpan().Fill(colour);
        Depth.AsSpan().Clear();
    }

    /// <summary>Hands the drawn colour to the picture when the target draws into a copy.</summary>
    public void Resolve()
    {
        if (ReferenceEquals(Colour, Picture.Pixels)) return;
        for (var y = 0; y < Height; y++) Colour.AsSpan(y * Stride, Width).CopyTo(Picture.Row(y));
    }
}
