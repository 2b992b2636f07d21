using StbImageSharp;

namespace MuseumAR.App.Tests.Capture;

/// <summary>Reads a PNG file as the tests check it: decoded pixels and the header's bit depth and colour type.</summary>
public static class PngCheck
{
    /// <summary>Decodes the file (failing the test when it is not a PNG) and checks it is 8-bit RGB without alpha of the given size.</summary>
    public static ImageResult AssertRgb8(string path, int width, int height)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 33 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', $"{path} is not a PNG file");
        // IHDR follows the 8-byte signature and its 8-byte chunk head: width, height, bit depth, colour type.
        Assert.Equal(8, bytes[24]);
        Assert.Equal(2, bytes[25]); // 2 = RGB, no alpha
        var image = ImageResult.FromMemory(bytes, ColorComponents.Default);
        Assert.Equal(ColorComponents.RedGreenBlue, image.SourceComp);
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }

    /// <summary>The pixel at engine coordinates (origin bottom-left) of an upright 3-channel image.</summary>
    public static (byte R, byte G, byte B) PixelAt(ImageResult image, int x, int y)
    {
        var i = ((image.Height - 1 - y) * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
