/*
 * Checks how surfaces are cut into cells that may hold a feature. A surface number, a hit point
 * and a cell size give an identity; the identity and a rate decide whether the cell holds a
 * feature; the hit, the surface normal and the size give the point where it lies. The tests share
 * no state and use fixed inputs.
 */
using System.Numerics;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

public class FeatureCellsTests
{
    [Fact]
    public void A_cell_has_one_identity_wherever_it_is_hit_and_its_neighbours_and_other_surfaces_have_others()
    {
        // Along x, 1.01 and 0.97 lie 16.8 and 16.2 cell widths from zero and so share a cell,
        // while 1.09 lies at 18.2. Along y, 1.52 and 1.555 share the 25th, and 1.46 falls in the
        // 24th.
        const float size = 0.06f;
        var a = FeatureCells.Id(3, new Vector3(1.01f, 1.52f, -4.5f), size);
        Assert.Equal(a, FeatureCells.Id(3, new Vector3(0.97f, 1.555f, -4.5f), size));
        Assert.NotEqual(a, FeatureCells.Id(3, new Vector3(1.09f, 1.52f, -4.5f), size));
        Assert.NotEqual(a, FeatureCells.Id(3, new Vector3(1.01f, 1.46f, -4.5f), size));
        Assert.NotEqual(a, FeatureCells.Id(4, new Vector3(1.01f, 1.52f, -4.5f), size));
    }

    [Fact]
    public void Identities_of_a_wall_of_cells_are_all_but_unique()
    {
        var ids = new HashSet<uint>();
        var cells = 0;
        // The added half puts each point in the middle of its cell, where rounding cannot push it
        // over an edge.
        for (var x = -300; x < 300; x++)
            for (var y = 0; y < 100; y++, cells++)
                ids.Add(FeatureCells.Id(1, new Vector3((x + 0.5f) * 0.045f, (y + 0.5f) * 0.045f, -4.5f), 0.045f));
        // With 32-bit identities, 60,000 cells should collide by chance about 0.4 times (60,000² /
        // 2 / 2³²), so two are allowed.
        Assert.True(ids.Count >= cells - 2, $"{cells - ids.Count} of {cells} identities collide");
    }

    public static TheoryData<SurfaceKind> Kinds() => new() { SurfaceKind.Picture, SurfaceKind.Sculpture, SurfaceKind.Frame, SurfaceKind.Plinth, SurfaceKind.Floor, SurfaceKind.Bench, SurfaceKind.Wall, SurfaceKind.Ceiling, SurfaceKind.Other };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_share_of_cells_holding_a_feature_is_the_rate_of_the_surface_kind(SurfaceKind kind)
    {
        var rate = DeviceSensing.FeatureRate(kind);
        var held = 0;
        const int n = 40000;
        for (var i = 0; i < n; i++)
            if (FeatureCells.HoldsFeature(FeatureCells.Id(2, new Vector3(i % 200, i / 200, 0) * 0.075f, 0.075f), rate)) held++;
        // Four standard deviations of a share counted over n cells: a rate of 0.5 gives 4 × 0.0025
        // = 0.01. The 1e-9 leaves room for rounding when the rate is 0 or 1 and the spread is
        // zero.
        var tolerance = 4 * Math.Sqrt(rate * (1 - rate) / n) + 1e-9;
        Assert.InRange((double)held / n, rate - tolerance, rate + tolerance);
    }

    [Fact]
    public void Textured_surfaces_hold_more_features_than_plain_ones()
    {
        Assert.True(DeviceSensing.FeatureRate(SurfaceKind.Picture) > DeviceSensing.FeatureRate(SurfaceKind.Frame));
        Assert.True(DeviceSensing.FeatureRate(SurfaceKind.Sculpture) > DeviceSensing.FeatureRate(SurfaceKind.Plinth));
        Assert.True(DeviceSensing.FeatureRate(SurfaceKind.Floor) > DeviceSensing.FeatureRate(SurfaceKind.Wall));
        Assert.True(DeviceSensing.FeatureRate(SurfaceKind.Wall) > DeviceSensing.FeatureRate(SurfaceKind.Ceiling));
    }

    [Fact]
    public void A_feature_lies_on_the_surface_inside_its_cell()
    {
        const float size = 0.075f;
        // A slanted plane through (0.3, 1.2, -2): every hit of one cell gives one feature point on it.
        var normal = Vector3.Normalize(new Vector3(0.2f, 0.1f, 1f));
        var on = new Vector3(0.3f, 1.2f, -2f);
        Vector3? first = null;
        foreach (var offset in new[] { new Vector3(0.001f, 0.002f, 0), new Vector3(0.02f, -0.01f, 0), new Vector3(-0.015f, 0.02f, 0) })
        {
            // Taking away the offset's part along the unit normal keeps the hit on the plane.
            var hit = on + offset - normal * Vector3.Dot(offset, normal);
            var f = FeatureCells.FeaturePoint(hit, normal, size);
            Assert.True(MathF.Abs(Vector3.Dot(f - on, normal)) < 1e-5f, $"{f} is off the plane");
            // The plane check above holds for any hit, but the checks below apply only to hits in
            // the cell of `on`.
            if (FeatureCells.Id(0, hit, size) != FeatureCells.Id(0, on, size)) continue;
            first ??= f;
            Assert.True(Vector3.Distance(first.Value, f) < 1e-5f, "one cell gave two feature points");
            // Two points in one cube are at most √3 ≈ 1.73 widths apart, so 1.8 leaves a little
            // slack.
            Assert.True(Vector3.Distance(f, hit) < size * 1.8f);
        }
        Assert.NotNull(first);
    }
}
