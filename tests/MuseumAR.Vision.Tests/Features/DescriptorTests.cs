using System.Numerics;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Matching;

namespace MuseumAR.Vision.Tests.Features;

public class DescriptorTests
{
    public static TheoryData<double, double> Views => new()
    {
        // Turned in the image plane (degrees) and scaled.
        { 0, 1 },
        { 25, 1 },
        { 90, 1 },
        { 180, 1 },
        { 0, 0.7 },
        { 0, 1.4 },
        { 40, 0.8 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_painting_turned_or_scaled_in_the_image_still_matches_itself(double degrees, double scale)
    {
        var painting = SyntheticImages.Painting(640, 480, seed: 11, shapes: 200);
        var toSource = SyntheticImages.TurnAndScale(640, 480, degrees, scale);
        var seen = SyntheticImages.Warp(painting, toSource, 640, 480);
        var (matches, right) = MatchAndCheck(painting, seen, toSource);

        Assert.True(matches >= 60, $"only {matches} matches");
        Assert.True(right >= 0.8 * matches, $"{right} of {matches} matches are right");
    }

    [Fact]
    public void Without_its_orientation_a_descriptor_would_not_match_a_painting_turned_a_quarter()
    {
        // The control: the same corners described as if unturned match far worse than turned ones.
        var painting = SyntheticImages.Painting(640, 480, seed: 11, shapes: 200);
        var toSource = SyntheticImages.TurnAndScale(640, 480, 90, 1);
        var seen = SyntheticImages.Warp(painting, toSource, 640, 480);
        var (withAngle, unturned) = (DescribeLevelZero(painting, seen, toSource, turn: true), DescribeLevelZero(painting, seen, toSource, turn: false));

        Assert.True(withAngle > 0.7, $"turned descriptors: {withAngle:P0} of the corners match their own");
        Assert.True(unturned < 0.2, $"unturned descriptors: {unturned:P0} of the corners match their own");
    }

    // Matches the features of `a` against those of `b` and counts those that land where the warp puts them.
    private static (int Matches, int Right) MatchAndCheck(GreyImage a, GreyImage b, Homography bToA)
    {
        var fa = new FeatureSet();
        var fb = new FeatureSet();
        new FeatureExtractor().Extract(a, fa);
        new FeatureExtractor().Extract(b, fb);
        var matches = Array.Empty<FeatureMatch>();
        var n = new DescriptorMatcher().Match(fb.Descriptors, fa.Descriptors, ref matches);
        var right = 0;
        for (var i = 0; i < n; i++)
        {
            var kb = fb.Keypoints[matches[i].Query];
            var ka = fa.Keypoints[matches[i].Train];
            Assert.True(bToA.TryMap(new Vector2(kb.X, kb.Y), out var expected));
            var tolerance = 3 * (float)ImagePyramid.ScaleOf(Math.Max(ka.Level, kb.Level));
            if (Vector2.Distance(expected, new Vector2(ka.X, ka.Y)) <= tolerance) right++;
        }
        return (n, right);
    }

    // The share of level-0 corners of `b` whose descriptor's nearest among `a`'s is the corner the warp puts them on.
    private static double DescribeLevelZero(GreyImage a, GreyImage b, Homography bToA, bool turn)
    {
        var fast = new FastCorners();
        var describer = new OrbDescriber();
        var smoothA = new GreyImage(1, 1);
        var smoothB = new GreyImage(1, 1);
        var sums = new ushort[640 * 480];
        Resampling.Smooth(a, smoothA, sums);
        Resampling.Smooth(b, smoothB, sums);
        var ca = Array.Empty<FastCorners.Corner>();
        var na = fast.Detect(a, 20, FeatureExtractor.Border, ref ca);
        var cornersA = ca.AsSpan(0, na).ToArray();
        var cb = Array.Empty<FastCorners.Corner>();
        var nb = new FastCorners().Detect(b, 20, FeatureExtractor.Border, ref cb);
        var da = cornersA.Select(c => describer.Describe(smoothA, c.X, c.Y, turn ? OrbDescriber.Orientation(smoothA, c.X, c.Y) : 0)).ToArray();
        int tried = 0, right = 0;
        for (var i = 0; i < nb; i++)
        {
            var c = cb[i];
            if (!bToA.TryMap(new Vector2(c.X, c.Y), out var at)) continue;
            // Only corners that were found in both images count.
            var own = Array.FindIndex(cornersA, k => Vector2.Distance(new Vector2(k.X, k.Y), at) <= 1.5f);
            if (own < 0) continue;
            tried++;
            var d = describer.Describe(smoothB, c.X, c.Y, turn ? OrbDescriber.Orientation(smoothB, c.X, c.Y) : 0);
            var best = 0;
            for (var k = 1; k < da.Length; k++)
                if (Descriptor.Distance(d, da[k]) < Descriptor.Distance(d, da[best])) best = k;
            if (best == own) right++;
        }
        Assert.True(tried > 50, $"only {tried} corners were found in both images");
        return (double)right / tried;
    }
}
