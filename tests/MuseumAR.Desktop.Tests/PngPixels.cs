using StbImageSharp;

namespace MuseumAR.Desktop.Tests;

/// <summary>Screen captures decoded and read at engine coordinates, the way the window tests check them.</summary>
internal static class PngPixels
{
    /// <summary>Decodes a PNG file into the given channels.</summary>
    public static ImageResult Decode(string path, ColorComponents channels) => ImageResult.FromMemory(File.ReadAllBytes(path), channels);

    /// <summary>The colour at engine coordinates (origin bottom-left) of an upright decoded image.</summary>
    public static (byte R, byte G, byte B) PixelAt(ImageResult image, int x, int y)
    {
        var i = ((image.Height - 1 - y) * image.Width + x) * (int)image.Comp;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
