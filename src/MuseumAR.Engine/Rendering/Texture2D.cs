using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Rendering;

/// <summary>
/// A picture in memory. Row 0 is the bottom row, as the screen's own origin is bottom-left;
/// PNG encoding writes it upright. Destroying a texture frees its pixels at once.
/// </summary>
public sealed class Texture2D : Texture, ITextureSource
{
    /// <summary>Makes a texture of a size and format, filled with transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, got {width}x{height}");
        Width = width;
        Height = height;
        Format = format;
        Data = new byte[width * height * BytesPerPixel];
    }

    /// <inheritdoc />
    public override int Width { get; }

    /// <inheritdoc />
    public override int Height { get; }

    /// <summary>The pixel layout.</summary>
    public TextureFormat Format { get; }

    /// <summary>3 for RGB, 4 for RGBA.</summary>
    public int BytesPerPixel => Format == TextureFormat.Rgb24 ? 3 : 4;

    /// <summary>The raw pixels, row by row from the bottom (the texture's own array, not a copy).</summary>
    public byte[] Data { get; private set; }

    /// <summary>Counts <see cref="Apply"/> calls, so the renderer re-uploads only changed textures.</summary>
    public int Version { get; private set; }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "Texture";

    /// <inheritdoc />
    Texture2D? ITextureSource.CurrentTexture => gone ? null : this;

    /// <summary>The raw pixel data (the texture's own array).</summary>
    public byte[] GetRawTextureData() => Data;

    /// <summary>Sets one pixel (x from the left, y from the bottom).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * BytesPerPixel;
        Data[i] = Color.ToByte(c.R);
        Data[i + 1] = Color.ToByte(c.G);
        Data[i + 2] = Color.ToByte(c.B);
        if (BytesPerPixel == 4) Data[i + 3] = Color.ToByte(c.A);
    }

    /// <summary>Reads one pixel (x from the left, y from the bottom).</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * BytesPerPixel;
        return Color.FromBytes(Data[i], Data[i + 1], Data[i + 2], BytesPerPixel == 4 ? Data[i + 3] : (byte)255);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Copies pixels from an RGBA or RGB source of another texture's layout into this one at (dx, dy).</summary>
    public void CopyFrom(Texture2D source, int sx, int sy, int width, int height, int dx, int dy)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                int fx = sx + x, fy = sy + y, tx = dx + x, ty = dy + y;
                if (fx < 0 || fy < 0 || fx >= source.Width || fy >= source.Height || tx < 0 || ty < 0 || tx >= Width || ty >= Height) continue;
                SetPixel(tx, ty, source.GetPixel(fx, fy));
            }
    }

    /// <summary>Marks the pixels as changed, so the next draw uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>Encodes the picture as PNG (RGB without alpha for an RGB texture), upright.</summary>
    public byte[] EncodeToPng() => PngEncoder.Encode(Data, Width, Height, BytesPerPixel);

    /// <summary>Frees the pixels; the texture tests as missing from now on.</summary>
    public override void Destroy()
    {
        gone = true;
        Data = Array.Empty<byte>();
    }
}
