using MuseumAR.Vision.Features;
using MuseumAR.Vision.Images;

namespace MuseumAR.Vision.Tests.Features;

public class FeatureExtractorTests
{
    public static TheoryData<string, int, int> Surfaces => new()
    {
        // What the camera looks at, and how many features it must give (at least, at most).
        { "a textured painting", 300, 1000 },
        { "a plain wall (±3 grey levels)", 0, 10 },
        { "a plain wall, perfectly flat", 0, 0 },
        { "the painting darkened to 5 %", 0, 5 },
        { "the painting darkened to 30 %", 60, 1000 },
    };

    private static GreyImage Image(string what) => what switch
    {
        "a textured painting" => SyntheticImages.Painting(640, 480, seed: 1),
        "a plain wall (±3 grey levels)" => SyntheticImages.Plain(640, 480, 200, ripple: 3, seed: 2),
        "a plain wall, perfectly flat" => SyntheticImages.Plain(640, 480, 200, ripple: 0, seed: 2),
        "the painting darkened to 5 %" => SyntheticImages.Darkened(SyntheticImages.Painting(640, 480, seed: 1), 0.05),
        "the painting darkened to 30 %" => SyntheticImages.Darkened(SyntheticImages.Painting(640, 480, seed: 1), 0.3),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Textured_surfaces_give_many_features_plain_and_dark_ones_few(string what, int least, int most)
    {
        var features = new FeatureSet();
        new FeatureExtractor(maxFeatures: 1000).Extract(Image(what), features);

        Assert.InRange(features.Count, least, most);
    }

    [Fact]
    public void The_same_image_gives_the_same_features_bit_for_bit()
    {
        var image = SyntheticImages.Painting(640, 480, seed: 3);
        var a = new FeatureSet();
        var b = new FeatureSet();
        new FeatureExtractor().Extract(image, a);
        var second = new FeatureExtractor();
        second.Extract(SyntheticImages.Painting(320, 240, seed: 9), b); // a different image first: no state carries over
        second.Extract(image, b);

        Assert.True(a.Count > 100);
        Assert.Equal(a.Keypoints.ToArray(), b.Keypoints.ToArray());
        Assert.Equal(a.Descriptors.ToArray(), b.Descriptors.ToArray());
    }

    [Fact]
    public void Features_spread_over_the_view_rather_than_crowd_its_busiest_part()
    {
        // The left half busy, the right half with a few shapes only: the right still gets its corners.
        var busy = SyntheticImages.Painting(320, 480, seed: 4, shapes: 400);
        var calm = SyntheticImages.Painting(320, 480, seed: 5, shapes: 25);
        var image = new GreyImage(640, 480);
        for (var y = 0; y < 480; y++)
            for (var x = 0; x < 640; x++) image[x, y] = x < 320 ? busy[x, y] : calm[x - 320, y];
        var features = new FeatureSet();
        var extractor = new FeatureExtractor(maxFeatures: 300);
        extractor.Extract(image, features);
        var right = 0;
        foreach (var k in features.Keypoints) if (k.X >= 336) right++;

        // Taken by strength alone, the busy half's corners would leave the calm half almost nothing.
        var corners = Array.Empty<FastCorners.Corner>();
        var n = new FastCorners().Detect(image, extractor.Threshold, FeatureExtractor.Border, ref corners);
        var strongest = corners.AsSpan(0, n).ToArray().OrderByDescending(c => c.Score).Take(300).Count(c => c.X >= 336);
        Assert.Equal(300, features.Count);
        Assert.True(right >= 75, $"the calm half kept {right} of 300 features");
        Assert.True(right > 1.5 * strongest, $"the calm half kept {right}, by strength alone it would keep {strongest}");
    }

    [Fact]
    public void Features_lie_on_every_level_and_in_level_zero_coordinates()
    {
        var image = SyntheticImages.Painting(640, 480, seed: 6, shapes: 300);
        var features = new FeatureSet();
        new FeatureExtractor(maxFeatures: 1000, levels: 5).Extract(image, features);
        var levels = new int[5];
        foreach (var k in features.Keypoints)
        {
            levels[k.Level]++;
            Assert.InRange(k.X, 0, 639);
            Assert.InRange(k.Y, 0, 479);
        }
        Assert.All(levels, n => Assert.True(n > 0, $"a level without features: {string.Join(", ", levels)}"));
    }
}
