namespace MuseumAR.Vision.Images;

/// <summary>
/// An 8-bit grey image, rows from the top, x right and y down (the image's own coordinates),
/// <see cref="Width"/> bytes a row. Its buffer is kept when it is made smaller again, so a frame's
/// images are made once.
/// </summary>
public sealed class GreyImage
{
    private byte[] pixels;

    /// <summary>An image of a size, black.</summary>
    public GreyImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, got {width} × {height}");
        pixels = new byte[width * height];
        Width = width;
        Height = height;
    }

    /// <summary>An image over a copy of grey pixels, rows from the top.</summary>
    public static GreyImage From(ReadOnlySpan<byte> grey, int width, int height)
    {
        if (grey.Length < width * height) throw new ArgumentException($"a {width} × {height} image needs {width * height} bytes, got {grey.Length}", nameof(grey));
        var image = new GreyImage(width, height);
        grey[..(width * height)].CopyTo(image.pixels);
        return image;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The pixels, row by row from the top.</summary>
    public Span<byte> Pixels => pixels.AsSpan(0, Width * Height);

    /// <summary>The backing array (at least <see cref="Width"/> × <see cref="Height"/> bytes), for loops that index it.</summary>
    internal byte[] Buffer => pixels;

    /// <summary>One row.</summary>
    public Span<byte> Row(int y) => pixels.AsSpan(y * Width, Width);

    /// <summary>The pixel at (x, y).</summary>
    public byte this[int x, int y]
    {
        get => pixels[y * Width + x];
        set => pixels[y * Width + x] = value;
    }

    /// <summary>Gives the image a new size, keeping the buffer when it is big enough (the pixels are then undefined).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, got {width} × {height}");
        if (pixels.Length < width * height) pixels = new byte[width * height];
        Width = width;
        Height = height;
    }

    /// <summary>Copies grey pixels (rows from the top) into this image, resizing it.</summary>
    public void CopyFrom(ReadOnlySpan<byte> grey, int width, int height)
    {
        Resize(width, height);
        grey[..(width * height)].CopyTo(pixels);
    }
}
