using System.Runtime.CompilerServices;

namespace MuseumAR.Engine.Rendering.Software;

/// <summary>
/// A picture the software renderer draws into: one 32-bit pixel per element, its bytes red, green,
/// blue, alpha in memory order (a value of 0xAABBGGRR), rows from the bottom as screen pixels count
/// (row 0 is the bottom row), no padding between rows.
/// </summary>
public sealed class PixelBuffer
{
    /// <summary>Makes a picture of a size, every pixel transparent black.</summary>
    public PixelBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a pixel buffer needs a positive size, got {width}x{height}");
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, row by row from the bottom.</summary>
    public uint[] Pixels { get; }

    /// <summary>One row of pixels (y from the bottom).</summary>
    public Span<uint> Row(int y) => Pixels.AsSpan(y * Width, Width);

    /// <summary>Sets every pixel to one value.</summary>
    public void Fill(uint pixel) => Pixels.AsSpan().Fill(pixel);

    /// <summary>A pixel's value from 8-bit channels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Pack(byte r, byte g, byte b, byte a = 255) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    /// <summary>A pixel's value from a colour, each channel rounded and clamped.</summary>
    public static uint Pack(Color c) => Pack(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
