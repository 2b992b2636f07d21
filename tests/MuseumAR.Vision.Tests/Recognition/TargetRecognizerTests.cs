using System.Numerics;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Recognition;

namespace MuseumAR.Vision.Tests.Recognition;

public class TargetRecognizerTests
{
    // Twelve made-up paintings, 640 × 480, described once for every test of the class.
    private static readonly Lazy<(GreyImage[] Pictures, TargetIndex Index)> Taught = new(() =>
    {
        var pictures = Enumerable.Range(0, 12).Select(i => SyntheticImages.Painting(640, 480, seed: 100 + i)).ToArray();
        var describer = new TargetDescriber();
        return (pictures, new TargetIndex(pictures.Select(describer.Describe).ToArray()));
    });

    private static TargetRecognizer Recognizer() => new();

    public static TheoryData<string, double, double, double, bool> Views => new()
    {
        // what, distance (m) of a picture 1.2 m wide, angle (°), light, recognised
        { "straight on from 2 m", 2, 0, 1, true },
        { "from 4 m", 4, 0, 1, true },
        { "at 35° from 2.5 m", 2.5, 35, 1, true },
        { "at −35° from 2.5 m", 2.5, -35, 1, true },
        { "in a third of the light", 2.5, 0, 0.33, true },
        { "at 75°", 2.5, 75, 1, false },
        { "from 15 m", 15, 0, 1, false },
        { "in 3% of the light", 2, 0, 0.03, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_picture_is_recognised_among_many_only_as_long_as_the_frame_shows_enough_of_it(string what, double distance, double angle, double light, bool recognised)
    {
        var (pictures, index) = Taught.Value;
        var frame = TargetViews.Frame(pictures[7], 1.2, distance, angle, light);
        var found = Recognizer().Recognize(frame, index, out var match);
        Assert.True(found == recognised, $"{what}: {(found ? $"recognised target {match.Target} ({match.Inliers} of {match.Matches})" : "nothing recognised")}");
        if (found) Assert.Equal(7, match.Target);
    }

    // The part of a recognised picture's quadrilateral that lies in a 480 × 640 frame.
    public static TheoryData<string, float[], double> Quadrilaterals => new()
    {
        { "inside", new float[] { 100, 100, 300, 100, 300, 250, 100, 250 }, 200 * 150 },
        { "half past the left edge", new float[] { -100, 100, 100, 100, 100, 300, -100, 300 }, 100 * 200 },
        { "across a corner", new float[] { -50, -50, 50, -50, 50, 50, -50, 50 }, 50 * 50 },
        { "covering the whole frame", new float[] { -10, -10, 490, -10, 490, 650, -10, 650 }, 480 * 640 },
        { "wholly outside", new float[] { -300, 10, -100, 10, -100, 200, -300, 200 }, 0 },
        { "a skewed one sticking out to the left", new float[] { 0, 300, 100, 300, 100, 400, -100, 400 }, 100 * 100 },
    };

    [Theory, MemberData(nameof(Quadrilaterals))]
    public void Only_the_part_of_a_picture_inside_the_frame_counts_toward_its_area(string what, float[] corners, double inside)
    {
        var v = Enumerable.Range(0, 4).Select(i => new Vector2(corners[2 * i], corners[2 * i + 1])).ToArray();
        Assert.True(Math.Abs(TargetRecognizer.AreaInside(v[0], v[1], v[2], v[3], 480, 640) - inside) < 1e-3, what);
    }

    [Fact]
    public void The_corners_land_where_the_camera_sees_the_pictures_corners()
    {
        var (pictures, index) = Taught.Value;
        Assert.True(Recognizer().Recognize(TargetViews.Frame(pictures[3], 1.2, 2), index, out var match));
        // 1.2 × 0.9 m at 2 m: 332.6 × 249.4 pixels about the centre (240, 320).
        var expected = new[] { new Vector2(73.7f, 195.3f), new Vector2(406.3f, 195.3f), new Vector2(406.3f, 444.7f), new Vector2(73.7f, 444.7f) };
        var got = new[] { match.TopLeft, match.TopRight, match.BottomRight, match.BottomLeft };
        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(expected[i], got[i]) < 3, $"corner {i} at {got[i]}, expected {expected[i]}");
        // The homography takes the picture's centre to the frame's.
        Assert.True(match.PictureToFrame.TryMap(new Vector2(0.5f, 0.5f), out var centre) && Vector2.Distance(centre, new Vector2(240, 320)) < 2, $"centre at {centre}");
    }

    [Fact]
    public void A_wall_a_picture_nobody_taught_and_an_empty_index_give_nothing()
    {
        var (_, index) = Taught.Value;
        var recognizer = Recognizer();
        Assert.False(recognizer.Recognize(SyntheticImages.Plain(480, 640, 150, ripple: 3, seed: 1), index, out _));
        Assert.False(recognizer.Recognize(TargetViews.Frame(SyntheticImages.Painting(640, 480, seed: 999), 1.2, 2), index, out _));
        Assert.False(recognizer.Recognize(TargetViews.Frame(Taught.Value.Pictures[0], 1.2, 2), TargetIndex.Empty, out _));
    }

    [Fact]
    public void The_same_frame_gives_the_same_answer_whatever_was_recognised_before()
    {
        var (pictures, index) = Taught.Value;
        var frame = TargetViews.Frame(pictures[5], 1.2, 2.5, 20);
        var fresh = Recognizer();
        Assert.True(fresh.Recognize(frame, index, out var first));
        var used = Recognizer();
        used.Recognize(TargetViews.Frame(pictures[2], 1.2, 3), index, out _);
        Assert.True(used.Recognize(frame, index, out var again));
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_large_photograph_is_described_at_the_long_side_and_a_small_one_as_it_is()
    {
        var describer = new TargetDescriber();
        var large = describer.Describe(SyntheticImages.Painting(3000, 2000, seed: 5));
        Assert.Equal((TargetDescriber.LongSide, 426), (large.Width, large.Height));
        Assert.All(large.Points, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.X <= large.Width && p.Y <= large.Height, $"{p} outside the described picture"));
        var small = describer.Describe(SyntheticImages.Painting(200, 120, seed: 6));
        Assert.Equal((200, 120), (small.Width, small.Height));
        // A picture smaller than the descriptor's disc has no room for corners, and is no failure.
        Assert.Equal(0, describer.Describe(SyntheticImages.Painting(20, 12, seed: 7)).Count);
    }
}
