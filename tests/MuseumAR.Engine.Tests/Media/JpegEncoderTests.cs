using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering.Software;
using StbImageSharp;

namespace MuseumAR.Engine.Tests.Media;

public class JpegEncoderTests
{
    /// <summary>A picture with what screens hold: smooth gradients, flat panels, hard edges of one-pixel lines and noise.</summary>
    internal static uint[] TestPicture(int width, int height, int seed = 1)
    {
        var random = new Random(seed);
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                int r = x * 255 / Math.Max(1, width - 1), g = y * 255 / Math.Max(1, height - 1), b = 128;
                if (x > width / 2 && y > height / 2) (r, g, b) = (30, 40, 60); // a dark panel
                if ((x / 6) % 5 == 0 && y < height / 3) (r, g, b) = (250, 250, 250); // thin bright bars
                if (y > height * 2 / 3 && x < width / 3) r = g = b = random.Next(90, 170); // texture
                pixels[y * width + x] = PixelBuffer.Pack((byte)r, (byte)g, (byte)b);
            }
        return pixels;
    }

    /// <summary>Decodes a JPEG with the image library and gives its pixels in the engine's order (rows from the bottom).</summary>
    internal static uint[] Decode(byte[] jpeg, int length, out int width, out int height)
    {
        var image = ImageResult.FromMemory(jpeg.AsSpan(0, length).ToArray(), ColorComponents.RedGreenBlue);
        (width, height) = (image.Width, image.Height);
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = ((height - 1 - y) * width + x) * 3;
                pixels[y * width + x] = PixelBuffer.Pack(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
        return pixels;
    }

    /// <summary>The largest channel difference, and the share of pixels with a channel off by more than <paramref name="tolerance"/>.</summary>
    internal static (int Largest, double Share) Difference(uint[] a, uint[] b, int tolerance)
    {
        var largest = 0;
        var over = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var d = 0;
            for (var s = 0; s < 24; s += 8) d = Math.Max(d, Math.Abs((int)((a[i] >> s) & 0xFF) - (int)((b[i] >> s) & 0xFF)));
            largest = Math.Max(largest, d);
            if (d > tolerance) over++;
        }
        return (largest, (double)over / a.Length);
    }

    [Theory]
    [InlineData(64, 64, 90)]
    [InlineData(540, 960, 90)]
    [InlineData(37, 21, 90)] // sizes that are no multiple of 8: the edge is repeated into the blocks
    [InlineData(1, 1, 90)]
    [InlineData(300, 203, 95)]
    public void Decodes_to_the_picture_it_was_given(int width, int height, int quality)
    {
        var picture = TestPicture(width, height);
        var encoder = new JpegEncoder(quality);
        var output = Array.Empty<byte>();
        var length = encoder.Encode(picture, width, height, ref output);

        var decoded = Decode(output, length, out var w, out var h);
        Assert.Equal((width, height), (w, h));
        var (_, share) = Difference(picture, decoded, 16);
        Assert.True(share < 0.01, $"{share:P2} of the pixels are off by more than 16 levels");
        Assert.Equal(0xFFD9, output[length - 2] << 8 | output[length - 1]);
    }

    [Fact]
    public void The_same_picture_gives_the_same_bytes_every_time()
    {
        var picture = TestPicture(540, 960, seed: 7);
        var encoder = new JpegEncoder(90);
        var first = Array.Empty<byte>();
        var length = encoder.Encode(picture, 540, 960, ref first);
        var again = Array.Empty<byte>();
        Assert.Equal(length, new JpegEncoder(90).Encode(picture, 540, 960, ref again));
        Assert.True(first.AsSpan(0, length).SequenceEqual(again.AsSpan(0, length)), "a second encoder wrote other bytes");
        Assert.Equal(length, encoder.Encode(picture, 540, 960, ref again));
        Assert.True(first.AsSpan(0, length).SequenceEqual(again.AsSpan(0, length)), "the encoder's second use wrote other bytes");
    }

    [Fact]
    public void Higher_quality_is_closer_and_larger()
    {
        var picture = TestPicture(200, 120);
        var sizes = new List<int>();
        var errors = new List<double>();
        foreach (var quality in new[] { 30, 60, 90 })
        {
            var output = Array.Empty<byte>();
            var length = new JpegEncoder(quality).Encode(picture, 200, 120, ref output);
            sizes.Add(length);
            var decoded = Decode(output, length, out _, out _);
            errors.Add(Enumerable.Range(0, picture.Length).Average(i => Math.Abs((int)(picture[i] & 0xFF) - (int)(decoded[i] & 0xFF))));
        }
        Assert.True(sizes[0] < sizes[1] && sizes[1] < sizes[2], $"sizes {string.Join(", ", sizes)}");
        Assert.True(errors[0] > errors[1] && errors[1] > errors[2], $"mean errors {string.Join(", ", errors)}");
    }

    [Fact]
    public void A_picture_of_one_colour_keeps_it()
    {
        var picture = Enumerable.Repeat(PixelBuffer.Pack(200, 40, 90), 48 * 40).ToArray();
        var output = new byte[16]; // too small: it is replaced
        var length = new JpegEncoder(90).Encode(picture, 48, 40, ref output);
        var decoded = Decode(output, length, out _, out _);
        Assert.True(length > 16, "the encoder wrote into the array it was given");
        Assert.True(Difference(picture, decoded, 2).Largest <= 2, $"off by {Difference(picture, decoded, 2).Largest} levels");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public void Refuses_a_quality_outside_1_to_100(int quality)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new JpegEncoder(quality));
        Assert.Contains("quality", e.Message);
    }
}
