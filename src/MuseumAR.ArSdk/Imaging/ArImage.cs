using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Imaging;

/// <summary>An image made from a buffer, a pixel format and a size. Rows run from the bottom, as in the engine's textures. Release it after use.</summary>
public sealed class ArImage : IDisposable
{
    private ImageBuffer? buffer;

    /// <summary>Makes an image over a buffer; throws when the buffer is too small for the size and format.</summary>
    public ArImage(ImageBuffer buffer, PixelFormat format, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, got {width}x{height}");
        var needed = (long)width * height * BytesPerPixel(format);
        if (buffer.Size < needed) throw new ArgumentException($"a {width}x{height} {format} image needs {needed} bytes, the buffer has {buffer.Size}");
        this.buffer = buffer;
        Format = format;
        Width = width;
        Height = height;
    }

    /// <summary>How the buffer's bytes hold each pixel, which fixes the bytes a row takes.</summary>
    public PixelFormat Format { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The buffer; throws once released.</summary>
    public ImageBuffer Buffer => buffer ?? throw new ObjectDisposedException(nameof(ArImage));

    /// <summary>Bytes a pixel of a format takes.</summary>
    public static int BytesPerPixel(PixelFormat format) => format switch { PixelFormat.RGB888 => 3, PixelFormat.RGBA8888 => 4, _ => 1 };

    /// <summary>The image as PNG.</summary>
    public byte[] EncodeToPng()
    {
        var format = Format == PixelFormat.RGBA8888 ? TextureFormat.Rgba32 : TextureFormat.Rgb24;
        var tex = new Texture2D(Width, Height, format);
        var src = Buffer.Data;
        if (Format == PixelFormat.Gray)
        {
            for (var i = 0; i < Width * Height; i++) tex.Data[3 * i] = tex.Data[3 * i + 1] = tex.Data[3 * i + 2] = src[i];
        }
        else Array.Copy(src, tex.Data, tex.Data.Length);
        var png = tex.EncodeToPng();
        tex.Destroy();
        return png;
    }

    /// <summary>Releases the image (not its buffer).</summary>
    public void Dispose() => buffer = null;
}
