using System.Numerics;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>A map being built takes a new view of a known point only where the view agrees with it.</summary>
public class FeatureMapTests
{
    private static FeatureObservation Seen(Vector3 measured) => new(7, 0, measured, 0.01f, 0.01f, 0.002f, 1f, default);

    // A first view of a feature 2 m ahead, then a second from 0.3 m to the side that puts it
    // `off` metres from there (a scan come back drifted by that much).
    [Theory]
    [InlineData(0.03f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    [InlineData(2f, false)]
    public void A_view_that_puts_a_known_point_far_from_its_views_is_not_taken_in(float off, bool taken)
    {
        var map = FeatureMap.Empty();
        var points = new MapPointList();
        map.Integrate([Seen(new Vector3(0, 0, -2))], Pose.Identity, points, 0.05f);
        var first = points[0];
        var views = map.SightOf(0).Views;

        var camera = new Pose(new Vector3(0.3f, 0, 0), Quaternion.Identity);
        var (_, moved) = map.Integrate([Seen(new Vector3(-0.3f + off, 0, -2))], camera, points, 0.05f);

        Assert.Equal(1, map.Count);
        Assert.Equal(taken ? 1 : 0, moved);
        Assert.Equal(taken, points[0] != first);
        Assert.Equal(views + (taken ? 1 : 0), map.SightOf(0).Views);
    }
}
