using System.Numerics;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

public class PoseRansacTests
{
    private static readonly Pose Truth = Pose.FromYaw(new Vector3(1.2f, -0.05f, -3f), 23f);

    // Every map point as well known as a refined one typically is.
    private static float[] Known(int n) => Enumerable.Repeat(DeviceSensing.Default.MapPointError, n).ToArray();

    // Matches as a camera would give them: points 1 to 4 m away with their noise, a share of them wrong.
    private static (Vector3[] Seen, Vector3[] Map, float[] Along, float[] Across, int Right) Matches(int n, float wrongShare, int seed)
    {
        var random = new Random(seed);
        var noise = new FeatureNoise(DeviceSensing.Default, MathF.Tan(MathF.PI / 6));
        var seen = new Vector3[n];
        var map = new Vector3[n];
        var along = new float[n];
        var across = new float[n];
        var right = 0;
        for (var i = 0; i < n; i++)
        {
            var local = new Vector3(random.NextSingle() * 3 - 1.5f, random.NextSingle() * 2 - 1, -1 - random.NextSingle() * 3);
            seen[i] = noise.Measure(local, random, out _, out along[i], out across[i]);
            if (random.NextSingle() < wrongShare)
                map[i] = new Vector3(random.NextSingle() * 14 - 7, random.NextSingle() * 4, random.NextSingle() * 9 - 4.5f);
            else
            {
                map[i] = Truth.TransformPoint(local);
                right++;
            }
        }
        return (seen, map, along, across, right);
    }

    [Theory]
    [InlineData(60, 0.0f)]
    [InlineData(150, 0.3f)]
    [InlineData(300, 0.6f)]
    public void It_finds_the_pose_among_wrong_matches_and_counts_the_right_ones_as_inliers(int n, float wrongShare)
    {
        var (seen, map, along, across, right) = Matches(n, wrongShare, seed: n);
        var estimate = new PoseRansac(DeviceSensing.Default).Estimate(seen, map, along, across, Known(seen.Length), Vector3.Zero, new Random(1));

        Assert.True(estimate.Found, $"not found: {estimate}");
        Assert.Equal(n, estimate.Matches);
        Assert.InRange(estimate.Inliers, (int)(right * 0.9), right + n / 50);
        // A point of the camera's view 2 m ahead lands within a centimetre.
        var probe = new Vector3(0, 0, -2);
        var error = Vector3.Distance(estimate.MapFromSession.TransformPoint(probe), Truth.TransformPoint(probe));
        Assert.True(error < 0.01f, $"the view's centre lands {error * 100:0.0} cm off");
        Assert.InRange(estimate.ResidualRms, 0.001f, 0.15f);
    }

    // Exactly this many right and wrong matches, shuffled.
    private static (Vector3[] Seen, Vector3[] Map, float[] Along, float[] Across) Matches(int right, int wrong, int seed)
    {
        var (seen, map, along, across, _) = Matches(right + wrong, 0f, seed);
        var random = new Random(seed);
        var order = Enumerable.Range(0, right + wrong).OrderBy(_ => random.Next()).ToArray();
        for (var k = 0; k < wrong; k++)
            map[order[k]] = new Vector3(random.NextSingle() * 14 - 7, random.NextSingle() * 4, random.NextSingle() * 9 - 4.5f);
        return (seen, map, along, across);
    }

    [Theory]
    [InlineData(20, 0, true)]    // 20 inliers: the fewest that localize
    [InlineData(19, 0, false)]
    [InlineData(40, 120, true)]  // inliers a quarter of the matches: still enough
    [InlineData(40, 125, false)] // under a quarter: taken for chance
    public void A_match_needs_twenty_inliers_that_are_a_quarter_of_its_matches(int right, int wrong, bool found)
    {
        var (seen, map, along, across) = Matches(right, wrong, seed: right + wrong);
        var estimate = new PoseRansac(new DeviceSensing()).Estimate(seen, map, along, across, Known(seen.Length), Vector3.Zero, new Random(1));
        Assert.True(found == estimate.Found, $"{right} right and {wrong} wrong matches: {estimate}");
        if (found) Assert.Equal(right, estimate.Inliers);
    }

    [Fact]
    public void Fewer_right_matches_than_the_documented_minimum_do_not_localize()
    {
        var sensing = DeviceSensing.Default;
        var (seen, map, along, across, _) = Matches(sensing.MinInliers - 1, 0f, seed: 4);
        var estimate = new PoseRansac(sensing).Estimate(seen, map, along, across, Known(seen.Length), Vector3.Zero, new Random(1));
        Assert.False(estimate.Found);
        Assert.Equal(sensing.MinInliers - 1, estimate.Matches);
    }

    [Fact]
    public void Only_wrong_matches_never_localize()
    {
        var (seen, map, along, across, right) = Matches(200, 1f, seed: 9);
        Assert.Equal(0, right);
        var estimate = new PoseRansac(DeviceSensing.Default).Estimate(seen, map, along, across, Known(seen.Length), Vector3.Zero, new Random(1));
        Assert.False(estimate.Found, $"localized on wrong matches alone: {estimate}");
        Assert.True(estimate.Inliers < DeviceSensing.Default.MinInliers);
    }

    [Fact]
    public void The_same_matches_and_seed_give_the_same_estimate()
    {
        var (seen, map, along, across, _) = Matches(120, 0.4f, seed: 2);
        var first = new PoseRansac(DeviceSensing.Default).Estimate(seen, map, along, across, Known(seen.Length), Vector3.Zero, new Random(11));
        var again = new PoseRansac(DeviceSensing.Default).Estimate(seen, map, along, across, Known(seen.Length), Vector3.Zero, new Random(11));
        Assert.Equal(first, again);
    }

    [Fact]
    public void The_error_it_expects_of_itself_bounds_the_error_it_makes()
    {
        var within = 0;
        const int trials = 60;
        var camera = Vector3.Zero;
        for (var t = 0; t < trials; t++)
        {
            var (seen, map, along, across, _) = Matches(40 + t * 3, 0.2f, seed: 100 + t);
            var estimate = new PoseRansac(DeviceSensing.Default).Estimate(seen, map, along, across, Known(seen.Length), camera, new Random(t));
            Assert.True(estimate.Found);
            var error = Vector3.Distance(estimate.MapFromSession.TransformPoint(camera), Truth.TransformPoint(camera));
            if (error <= 3 * estimate.PositionSigma) within++;
            Assert.True(estimate.PositionSigma < 0.1f, $"it expects {estimate.PositionSigma * 100:0.0} cm of {estimate.Inliers} inliers");
        }
        Assert.True(within >= trials * 0.9, $"only {within} of {trials} errors within three expected deviations");
    }

    [Fact]
    public void Map_points_it_is_told_are_poorly_known_count_for_less()
    {
        // Half the map's points off by a few centimetres (a far corner seen from one side), the other
        // half pinned to a millimetre; the two fits see the same matches and differ only in what
        // they are told of the map.
        var (seen, map, along, across, _) = Matches(80, 0f, seed: 9);
        var random = new Random(5);
        var told = new float[seen.Length];
        for (var i = 0; i < seen.Length; i++)
        {
            if (i % 2 == 0)
            {
                map[i] += new Vector3(Gaussian.Next(random), Gaussian.Next(random), Gaussian.Next(random)) * 0.04f;
                told[i] = 0.04f * MathF.Sqrt(3);
            }
            else told[i] = 0.001f;
        }
        var probe = new Vector3(0, 0, -4);
        float Off(float[] errors) => Vector3.Distance(new PoseRansac(DeviceSensing.Default).Estimate(seen, map, along, across, errors, Vector3.Zero, new Random(1)).MapFromSession.TransformPoint(probe), Truth.TransformPoint(probe));

        var weighed = Off(told);
        var alike = Off(Known(seen.Length));

        Assert.True(weighed < 0.6f * alike, $"told: {weighed * 100:0.00} cm off 4 m ahead; not told: {alike * 100:0.00} cm");
    }
}
