using System.Numerics;
using MuseumAR.ArSdk.ImageTracking;

namespace MuseumAR.ArSdk.Tests.ImageTracking;

public class SizeFromMotionTests
{
    private static readonly Vector3 Target = new(0.4f, 1.5f, -3f);

    // A target `scale` times bigger than taken, seen from each camera position: its offset at the taken size.
    private static SizeFromMotion Seen(float scale, IEnumerable<Vector3> cameras)
    {
        var size = new SizeFromMotion();
        foreach (var c in cameras) size.Add(c, (Target - c) / scale);
        return size;
    }

    private static IEnumerable<Vector3> Walk(float metres, int steps) =>
        Enumerable.Range(0, steps).Select(i => new Vector3(-metres / 2 + metres * i / (steps - 1), 1.5f, 0.3f * i / steps));

    [Theory]
    [InlineData(1.64f)]
    [InlineData(0.5f)]
    [InlineData(3.2f)]
    public void Walking_past_it_measures_how_much_bigger_or_smaller_the_target_is_than_taken(float scale) =>
        Assert.Equal(scale, Seen(scale, Walk(1.2f, 30)).Scale, 3);

    [Fact]
    public void Turning_on_the_spot_or_a_step_too_short_measures_nothing_and_the_taken_size_stands()
    {
        Assert.Equal(1f, Seen(1.64f, Enumerable.Repeat(new Vector3(0, 1.5f, 0), 40)).Scale);
        Assert.Equal(1f, Seen(1.64f, Walk(0.2f, 30)).Scale);
    }

    [Fact]
    public void Sightings_a_few_centimetres_off_each_still_measure_it_to_a_few_per_cent()
    {
        var random = new Random(4);
        var size = new SizeFromMotion();
        foreach (var c in Walk(1.0f, 60))
        {
            var noise = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.04f;
            size.Add(c, (Target + noise - c) / 1.64f);
        }
        Assert.InRange(size.Scale, 1.64f * 0.97f, 1.64f * 1.03f);
    }
}
