/*
 * Checks PointCloudIndex, which finds the cloud points near a screen pick, against its own
 * exhaustive search and against small clouds with known answers. Tests build an index from an
 * array, describe camera and pick through the Query helper, and read the hits from a list they
 * pass in. The order of the hits is part of what is checked, not just their set.
 */
using System.Numerics;
using CsCheck;
using MuseumAR.ArSdk.SparseMap;

namespace MuseumAR.ArSdk.Tests.SparseMap;

public class PointCloudIndexTests
{
    /// <summary>
    /// Turns yaw and pitch into the camera's three axes. The camera looks along its negative Z, so
    /// at yaw and pitch 0 a point at z = -3 is ahead and one at z = 3 is behind; a pick of (0, 0)
    /// lies on the view axis.
    /// </summary>
    private static HitTestQuery Query(Vector3 camera, float yaw, float pitch, float pickX, float pickY, float radius, int max)
    {
        var rot = Device.HallDevice.Rotation(yaw, pitch);
        return new HitTestQuery(camera, Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot),
            1663f, pickX, pickY, radius, 0.05f, max);
    }

    [Fact]
    public void The_index_agrees_with_brute_force_on_random_clouds_and_picks()
    {
        var genPoint = Gen.Select(Gen.Float[-5f, 5f], Gen.Float[-2f, 2f], Gen.Float[-5f, 5f], (x, y, z) => new Vector3(x, y, z));
        // Clustered clouds with duplicates, as the sampler makes on surfaces.
        var genCloud = Gen.Select(genPoint.Array[1, 3000], Gen.Int[0, 50], (pts, dup) => pts.Concat(pts.Take(dup)).ToArray());
        var genQuery = Gen.Select(genPoint, Gen.Float[-180f, 180f], Gen.Float[-60f, 60f], Gen.Float[-540f, 540f], Gen.Float[-960f, 960f], Gen.Float[1f, 120f], Gen.Int[1, 40],
            (c, yaw, pitch, px, py, r, k) => Query(c, yaw, pitch, px, py, r, k));
        Gen.Select(genCloud, genQuery).Sample(t =>
        {
            var (cloud, q) = t;
            var index = PointCloudIndex.Build(cloud);
            var fast = new List<Vector3>();
            var slow = new List<Vector3>();
            index.Query(q, fast);
            PointCloudIndex.BruteForce(cloud, q, slow);
            // Compares element by element, so ties and duplicated points must also come out in the
            // same order from both searches.
            Assert.Equal(slow, fast);
        }, iter: 400);
    }

    [Fact]
    public void A_pick_straight_at_a_wall_of_points_returns_the_nearest_under_the_radius_first()
    {
        var cloud = new List<Vector3>();
        for (var x = -20; x <= 20; x++)
            for (var y = -20; y <= 20; y++) cloud.Add(new Vector3(x * 0.05f, y * 0.05f, -3));
        cloud.Add(new Vector3(0.001f, 0, -1)); // one point nearer, on the axis
        var index = PointCloudIndex.Build(cloud.ToArray());
        var hits = new List<Vector3>();
        index.Query(Query(Vector3.Zero, 0, 0, 0, 0, 30, 5), hits);
        Assert.Equal(5, hits.Count);
        Assert.Equal(new Vector3(0.001f, 0, -1), hits[0]);
        // This point lies exactly on the axis yet comes second, so hits are ordered by nearness to
        // the camera, not to the pick.
        Assert.Equal(new Vector3(0, 0, -3), hits[1]);
        // The next four wall points are equally far off the axis, so only their depth is asserted,
        // not which comes first.
        Assert.All(hits.Skip(2), h => Assert.Equal(-3, h.Z));
    }

    [Fact]
    public void Points_behind_the_camera_and_an_empty_cloud_give_nothing()
    {
        var index = PointCloudIndex.Build(new[] { new Vector3(0, 0, 3) });
        var hits = new List<Vector3>();
        index.Query(Query(Vector3.Zero, 0, 0, 0, 0, 50, 5), hits);
        Assert.Empty(hits);
        PointCloudIndex.Build(Array.Empty<Vector3>()).Query(Query(Vector3.Zero, 0, 0, 0, 0, 50, 5), hits);
        Assert.Empty(hits);
    }
}
