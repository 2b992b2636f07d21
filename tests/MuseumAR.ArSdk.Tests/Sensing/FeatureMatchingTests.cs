using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>
/// How a feature's descriptor matches a map's points: only from near the viewpoints the map saw it
/// from, never where look-alikes make the ratio test fail, to its look-alike where its own point is
/// missing, not at all in the dark, and wrongly only to a point of a surface of the same kind.
/// </summary>
public class FeatureMatchingTests
{
    // Mismatches off, so what is counted is only what viewpoint, look and light decide.
    private static readonly DeviceSensing NoMismatches = DeviceSensing.Default with { MismatchRate = 0 };

    private static Sensor View(Vector3 at, float yaw, float pitch) =>
        new(TestHalls.BuiltIn, new Pose(at, HallDevice.Rotation(yaw, pitch)), 60, 1080f / 1920f, MotionTrackingStatus.Tracking, Pose.Identity, Pose.Identity);

    // P1 on the north wall: its centre, and a view of it from a distance and an angle to its side, aimed at it.
    private static readonly Vector3 P1 = new(-3, 1.6f, -4.48f);

    private static Sensor FacingP1(float metres, float degreesAside)
    {
        var aside = degreesAside * MathF.PI / 180f;
        var at = P1 + new Vector3(MathF.Sin(aside), 0, MathF.Cos(aside)) * metres;
        return View(at, degreesAside, 0);
    }

    // A map of one keyframe, taken in the hall's frame (the map lies where the hall does).
    private static (FeatureMap Map, MapPointList Points) MapOf(Sensor sensor, DeviceSensing sensing)
    {
        var detector = new FeatureDetector(11, sensing);
        detector.Detect(sensor, 300, 5);
        var map = FeatureMap.Empty();
        var points = new MapPointList();
        map.Integrate(detector.Found, sensor.Pose, points, sensing.NewPointError);
        return (map, points);
    }

    // Of the picture's features the map holds that a view finds, the share matched to their own point.
    private static float OwnShare(FeatureMap map, MapPointList points, Sensor query, DeviceSensing sensing, out int counted)
    {
        var detector = new FeatureDetector(12, sensing);
        detector.Detect(query, 300, 5);
        var localizer = new FeatureLocalizer(sensing, 13);
        var context = new MatchContext(query.Pose.Position, Quaternion.Identity);
        int own = 0, seen = 0;
        foreach (var f in detector.Found)
        {
            if (FeatureCells.KindOf(f.Look) != SurfaceKind.Picture || FeatureCells.Repeats(f.Look) || !map.TryFind(f.Id, out var point)) continue;
            seen++;
            if (localizer.Match(f, query.Pose.TransformPoint(f.Measured), map, points.AsSpan(), points.Count, context) == point) own++;
        }
        counted = seen;
        return seen == 0 ? float.NaN : own / (float)seen;
    }

    // The map from 2 m in front of P1; the share of its picture's features that match from elsewhere:
    // each tolerates 20–50° of change of angle (half of them 35°), and the levels of an 8-level
    // pyramid of factor 1.2 around the distance it was seen from.
    public static TheoryData<string, float, float, float, float> Viewpoints() => new()
    {
        { "the same view", 2f, 0f, 0.97f, 1f },
        { "25° aside", 2f, 25f, 0.7f, 0.95f },
        { "40° aside", 2f, 40f, 0.15f, 0.5f },
        { "60° aside", 2f, 60f, 0f, 0.02f },
        { "from half as far", 1f, 0f, 0.65f, 0.95f },
        { "from twice as far", 4f, 0f, 0.3f, 0.65f },
    };

    [Theory]
    [MemberData(nameof(Viewpoints))]
    public void A_descriptor_matches_only_from_near_the_viewpoints_the_map_saw_it_from(string view, float metres, float degreesAside, float least, float most)
    {
        var (map, points) = MapOf(FacingP1(2, 0), NoMismatches);
        var share = OwnShare(map, points, FacingP1(metres, degreesAside), NoMismatches, out var counted);
        Assert.True(counted > 40, $"{view}: only {counted} of the picture's mapped features found");
        Assert.InRange(share, least, most);
    }

    [Fact]
    public void A_map_hosted_before_sights_were_kept_matches_from_anywhere()
    {
        var (built, points) = MapOf(FacingP1(2, 0), NoMismatches);
        var old = FeatureMap.Of(built.Ids.ToArray(), built.Errors.ToArray());
        Assert.Equal(1f, OwnShare(old, points, FacingP1(2, 60), NoMismatches, out _));
    }

    // A synthetic map of four points, all of one repeated look, with sights toward a camera at the origin.
    private const uint Repeated = ((uint)SurfaceKind.Floor + 1) << 24 | 0x1235;

    private static FeatureMap LookAlikes(params uint[] ids) =>
        FeatureMap.Of(ids, ids.Select(_ => 0.01f).ToArray(), ids.Select(_ => Repeated).ToArray(),
            ids.Select(_ => new PointSight(-Vector3.UnitZ, 2f, 2f)).ToArray());

    private static readonly Vector3[] Places = { new(0, 0, -2), new(0.3f, 0, -2), new(-0.3f, 0, -2), new(0, 0.3f, -2) };

    // Which of the map's points (by identity) a repeated feature of identity 1, seen at the first
    // place, matches: the ratio test fails with two candidates; a guess of the pose leaves only
    // the points near where it puts the feature.
    public static TheoryData<string, uint[], bool, int> Candidates() => new()
    {
        { "its own point, with no look-alike in the map", new uint[] { 1 }, false, 1 },
        { "its own point and a look-alike: the ratio test fails", new uint[] { 1, 2 }, false, -1 },
        { "no own point, one look-alike: a plausible wrong match", new uint[] { 2 }, false, 2 },
        { "no own point, two look-alikes: the ratio test fails", new uint[] { 2, 3 }, false, -1 },
        { "its own point and look-alikes 30 cm off, searched near a guess", new uint[] { 1, 2, 3 }, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Candidates))]
    public void A_repeated_feature_matches_the_one_point_of_its_look_the_search_leaves_or_none(string what, uint[] ids, bool guided, int expected)
    {
        var map = LookAlikes(ids);
        var points = new MapPointList();
        foreach (var (_, i) in ids.Select((id, i) => (id, i))) points.Add(Places[i]);
        var localizer = new FeatureLocalizer(NoMismatches, 1);
        var feature = new FeatureObservation(1, Repeated, Places[0], 0.01f, 0.01f, 0.001f, 1f, Places[0]);
        var context = new MatchContext(Vector3.Zero, Quaternion.Identity, guided ? Pose.Identity : null, 0.01f);

        var m = localizer.Match(feature, Places[0], map, points.AsSpan(), points.Count, context);

        Assert.True((m < 0 ? -1 : (int)ids[m]) == expected, $"{what}: matched {(m < 0 ? "none" : ids[m].ToString())}");
    }

    [Theory]
    [InlineData(0.05f, 0.2f)]
    [InlineData(0.1f, 0.4f)]
    [InlineData(0.5f, 1f)]
    public void In_dim_light_a_descriptor_is_read_too_noisily_to_match_in_proportion(float light, float share)
    {
        var map = FeatureMap.Of([1u], [0.01f]);
        var points = new MapPointList();
        points.Add(Places[0]);
        var localizer = new FeatureLocalizer(NoMismatches, 3);
        var feature = new FeatureObservation(1, ((uint)SurfaceKind.Picture + 1) << 24, Places[0], 0.01f, 0.01f, 0.001f, light, Places[0]);
        var context = new MatchContext(Vector3.Zero, Quaternion.Identity);
        var matched = Enumerable.Range(0, 4000).Count(_ => localizer.Match(feature, Places[0], map, points.AsSpan(), 1, context) == 0);
        Assert.InRange(matched / 4000f, share - 0.03f, share + 0.03f);
    }

    [Fact]
    public void A_wrong_match_goes_to_a_point_of_a_surface_of_the_same_kind()
    {
        uint Look(SurfaceKind kind) => ((uint)kind + 1) << 24;
        var kinds = new[] { SurfaceKind.Picture, SurfaceKind.Wall, SurfaceKind.Picture, SurfaceKind.Floor, SurfaceKind.Picture, SurfaceKind.Wall };
        var ids = Enumerable.Range(100, kinds.Length).Select(i => (uint)i).ToArray();
        var map = FeatureMap.Of(ids, ids.Select(_ => 0.01f).ToArray(), kinds.Select(Look).ToArray(), ids.Select(_ => new PointSight(-Vector3.UnitZ, 2, 2)).ToArray());
        var points = new MapPointList();
        foreach (var _ in ids) points.Add(Places[0]);
        var localizer = new FeatureLocalizer(DeviceSensing.Default with { MismatchRate = 1 }, 5);
        var feature = new FeatureObservation(7, Look(SurfaceKind.Wall), Places[0], 0.01f, 0.01f, 0.001f, 1f, Places[0]);
        var context = new MatchContext(Vector3.Zero, Quaternion.Identity);
        var matched = Enumerable.Range(0, 200).Select(_ => localizer.Match(feature, Places[0], map, points.AsSpan(), points.Count, context)).ToArray();
        Assert.All(matched, m => Assert.Equal(SurfaceKind.Wall, kinds[m]));
        Assert.Equal(2, matched.Distinct().Count());
    }
}
