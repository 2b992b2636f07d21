using System.Numerics;
using MuseumAR.Desktop.Window.Rendering;

namespace MuseumAR.Desktop.Tests.Window.Rendering;

public sealed class PointBudgetTests
{
    [Theory]
    // points, milliseconds per frame, expected budget (floor 60k, 11 ms share)
    [InlineData(100_000, 22.0, 60_000)] // 0.22 µs a point: 50k would fit, the floor holds
    [InlineData(100_000, 11.0, 100_000)] // 0.11 µs a point: 100k fit the share
    [InlineData(100_000, 1.1, 1_000_000)] // a fast GL: ten times as many
    public void The_budget_follows_the_cost_per_point_but_not_below_the_floor(int points, double milliseconds, int expected)
    {
        var budget = new PointBudget(60_000, 11);
        for (var i = 0; i < 50; i++) budget.Observe(points, milliseconds);
        Assert.InRange(budget.Current, expected * 0.99, expected * 1.01);
    }

    [Fact]
    public void Small_changes_of_the_cost_leave_the_budget_where_it_is()
    {
        var budget = new PointBudget(10_000, 10);
        for (var i = 0; i < 50; i++) budget.Observe(100_000, 10); // settles at 100k
        var settled = budget.Current;
        for (var i = 0; i < 50; i++) budget.Observe(100_000, i % 2 == 0 ? 9.0 : 11.0);
        Assert.Equal(settled, budget.Current);
    }

    [Theory]
    [InlineData(0, 5.0)]
    [InlineData(500, 5.0)] // too few points to say anything
    [InlineData(100_000, 0.0)]
    public void Draws_that_say_nothing_about_the_cost_change_nothing(int points, double milliseconds)
    {
        var budget = new PointBudget(60_000, 11);
        budget.Observe(points, milliseconds);
        Assert.Equal(60_000, budget.Current);
    }

    [Fact]
    public void The_shuffled_order_is_a_fixed_permutation_whose_first_part_spreads_over_the_whole_cloud()
    {
        var points = Enumerable.Range(0, 100_000).Select(i => new Vector3(i, 0, 0)).ToArray();
        var a = (Vector3[])points.Clone();
        var b = (Vector3[])points.Clone();
        PointCloudCache.Shuffle(a);
        PointCloudCache.Shuffle(b);
        Assert.Equal(a, b);
        Assert.Equal(points.Length, a.Select(p => p.X).Distinct().Count());
        // The first tenth falls about evenly into ten slices of the original order.
        var slices = a.Take(10_000).GroupBy(p => (int)p.X / 10_000).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(10, slices.Count);
        Assert.All(slices.Values, n => Assert.InRange(n, 850, 1150));
    }
}
