using MuseumAR.Engine.Rendering;
using StbImageSharp;

namespace MuseumAR.Engine.Tests.Rendering;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(7, 5, 3)]
    [InlineData(64, 33, 4)]
    public void A_picture_reads_back_pixel_for_pixel_and_upright(int width, int height, int channels)
    {
        var random = new Random(width * 31 + height);
        var pixels = new byte[width * height * channels];
        random.NextBytes(pixels);
        var image = ImageResult.FromMemory(PngEncoder.Encode(pixels, width, height, channels), channels == 3 ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        var stride = width * channels;
        for (var y = 0; y < height; y++)
            Assert.True(pixels.AsSpan((height - 1 - y) * stride, stride).SequenceEqual(image.Data.AsSpan(y * stride, stride)), $"row {y} from the top should be the engine's row {height - 1 - y} from the bottom");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(480, 640)]
    public void A_grey_picture_reads_back_pixel_for_pixel_in_the_rows_it_was_given(int width, int height)
    {
        var pixels = new byte[width * height];
        new Random(width + height).NextBytes(pixels);
        var image = ImageResult.FromMemory(PngEncoder.EncodeGrey(pixels, width, height), ColorComponents.Default);
        Assert.Equal((width, height, ColorComponents.Grey), (image.Width, image.Height, image.SourceComp));
        Assert.Equal(pixels, image.Data);
    }

    [Fact]
    public void Too_few_bytes_for_the_size_are_refused() =>
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[10], 2, 2, 3));
}
