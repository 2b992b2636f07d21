using MuseumAR.Vision.Features;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Matching;

namespace MuseumAR.Vision.Tests.Matching;

public class DescriptorMatcherTests
{
    private static int PassingShare(GreyImage image, GreyImage other, out int features)
    {
        var a = new FeatureSet();
        var b = new FeatureSet();
        new FeatureExtractor().Extract(image, a);
        new FeatureExtractor().Extract(other, b);
        var matches = Array.Empty<FeatureMatch>();
        features = b.Count;
        return new DescriptorMatcher().Match(b.Descriptors, a.Descriptors, ref matches);
    }

    [Fact]
    public void The_ratio_test_drops_the_corners_of_a_repeated_pattern_and_keeps_those_of_a_painting()
    {
        // Each image against a copy moved by 7 pixels, so nothing matches by chance of the same pixels.
        var periodic = SyntheticImages.Periodic(640, 480, period: 40, seed: 21);
        var painting = SyntheticImages.Painting(640, 480, seed: 22);
        var shift = new MuseumAR.Vision.Geometry.Homography(new MuseumAR.Vision.Numerics.Mat3(1, 0, 7, 0, 1, 3, 0, 0, 1));
        var onPattern = PassingShare(periodic, SyntheticImages.Warp(periodic, shift, 640, 480), out var patternFeatures);
        var onPainting = PassingShare(painting, SyntheticImages.Warp(painting, shift, 640, 480), out var paintingFeatures);

        Assert.True(patternFeatures > 200, $"the pattern gave only {patternFeatures} corners");
        Assert.True(onPattern < 0.15 * patternFeatures, $"{onPattern} of the pattern's {patternFeatures} corners passed the ratio test");
        Assert.True(onPainting > 0.6 * paintingFeatures, $"only {onPainting} of the painting's {paintingFeatures} corners passed the ratio test");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(255, 255)]
    public void Distance_counts_the_differing_bits(int aBits, int bBits)
    {
        var a = new Descriptor((ulong)aBits, 0, 0, ulong.MaxValue);
        var b = new Descriptor((ulong)bBits, ulong.MaxValue, 0, ulong.MaxValue);
        Assert.Equal(System.Numerics.BitOperations.PopCount((ulong)(aBits ^ bBits)) + 64, Descriptor.Distance(a, b));
    }

    [Fact]
    public void A_match_farther_than_the_limit_is_not_a_match()
    {
        var train = new[] { new Descriptor(0, 0, 0, 0) };
        var far = new Descriptor(ulong.MaxValue, 0, 0, 0); // 64 bits away
        var farther = new Descriptor(ulong.MaxValue, 1, 0, 0); // 65
        var matcher = new DescriptorMatcher { MaxDistance = 64 };
        Assert.True(matcher.Nearest(far, train, out _, out var d));
        Assert.Equal(64, d);
        Assert.False(matcher.Nearest(farther, train, out _, out _));
    }
}

public class GroupedMatchTests
{
    private static readonly Descriptor Query = new(0, 0, 0, 0);

    private static Descriptor Bits(int n) => new(n >= 64 ? ulong.MaxValue : (1UL << n) - 1, 0, 0, 0);

    // Train descriptors by their distance from the query, with the group of each.
    public static TheoryData<string, int[], int[], bool, int> Cases => new()
    {
        { "two of one corner: no look-alike, so it matches", new[] { 5, 7, 40 }, new[] { 0, 0, 1 }, true, 0 },
        { "a look-alike of another corner near the nearest fails it", new[] { 5, 6, 40 }, new[] { 0, 1, 2 }, false, -1 },
        { "the nearest comes after others, clearly nearer than any other group", new[] { 30, 5, 32 }, new[] { 0, 1, 0 }, true, 1 },
        { "the nearest comes after a look-alike of another group", new[] { 9, 8, 50 }, new[] { 0, 1, 1 }, false, -1 },
        { "the second of the nearest's group does not count, the next group does", new[] { 10, 11, 30 }, new[] { 3, 3, 4 }, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_second_nearest_is_sought_among_other_groups(string name, int[] distances, int[] groups, bool matches, int best)
    {
        var train = distances.Select(Bits).ToArray();
        var found = new DescriptorMatcher().Nearest(Query, train, groups, out var index, out _);
        Assert.True(found == matches, name);
        if (matches) Assert.Equal(best, index);
    }
}
