using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.World;

/// <summary>The hall's floor plan, read from the hall's own surfaces.</summary>
public class HallPlanTests
{
    private static readonly HallPlan Plan = HallPlan.Of(TestHalls.BuiltIn);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    private static bool Drawn(Vector2 p) => Plan.Lines.Any(l => DistanceToSegment(p, l.A, l.B) < 0.01f);

    [Fact]
    public void The_plan_spans_the_floor()
    {
        // The corridor beyond the doorway runs to z = 7.5.
        Assert.Equal(new Vector2(-7, -4.5f), Plan.Min);
        Assert.Equal(new Vector2(7, 7.5f), Plan.Max);
    }

    [Theory]
    [InlineData(-5, -4.5f, true)]    // the north wall
    [InlineData(6.9f, 4.5f, true)]   // the south wall, east of the doorway
    [InlineData(-2, 4.5f, true)]     // …and west of it
    [InlineData(0, 4.5f, false)]     // the doorway itself is open
    [InlineData(-7, 3, true)]        // the west wall
    [InlineData(7, -3, true)]        // the east wall
    [InlineData(-3.3f, 0, true)]     // the west face of the plinth at (-3, 0)
    [InlineData(0, -1.2f, true)]     // the south face of the plinth at (0, -1.5)
    [InlineData(0, 0, false)]        // open floor
    [InlineData(0, 3, false)]        // where the visitor starts
    public void Walls_and_plinths_are_cut_at_knee_height_and_the_doorway_stays_open(float x, float z, bool drawn) =>
        Assert.True(Drawn(new Vector2(x, z)) == drawn, $"({x}, {z}) should {(drawn ? "" : "not ")}lie on a line of the plan");

    [Fact]
    public void Every_painting_is_on_the_plan_at_its_wall_facing_into_the_hall()
    {
        var byName = Plan.Paintings.ToDictionary(p => p.Name);
        Assert.Equal(TestHalls.BuiltIn.Paintings.Select(p => p.Name), Plan.Paintings.Select(p => p.Name));
        void Check(string name, Vector2 at, Vector2 facing)
        {
            var p = byName[name];
            Assert.True(Vector2.Distance(at, p.Position) < 0.05f, $"{name} at {p.Position}"); // the picture hangs a little in front of the wall
            Assert.True(Vector2.Distance(facing, p.Facing) < 1e-4f, $"{name} faces {p.Facing}");
        }
        Check("P1", new(-3, -4.5f), new(0, 1));   // north wall, facing south
        Check("P2", new(3, -4.5f), new(0, 1));
        Check("P3", new(-7, 0), new(1, 0));       // west wall, facing east
        Check("P4", new(7, -1), new(-1, 0));
    }

    [Theory]
    [InlineData(0, 0, -1)]     // north is up the plan (−z)
    [InlineData(90, -1, 0)]    // a left turn faces west
    [InlineData(-90, 1, 0)]
    [InlineData(180, 0, 1)]
    public void A_heading_points_the_way_the_device_looks(float yaw, float x, float y) =>
        Assert.True(Vector2.Distance(new Vector2(x, y), HallPlan.Heading(yaw)) < 1e-5f, $"yaw {yaw}: {HallPlan.Heading(yaw)}");

    [Fact]
    public void The_plan_is_made_once_per_hall() => Assert.Same(Plan, HallPlan.Of(TestHalls.BuiltIn));

    [Fact]
    public void A_wall_cut_into_cells_is_one_line_on_the_plan()
    {
        // The north wall runs from one corner to the other in one piece; the south wall in two, beside the doorway.
        bool Along(float z, float x0, float x1) => Plan.Lines.Any(l =>
            MathF.Abs(l.A.Y - z) < 0.01f && MathF.Abs(l.B.Y - z) < 0.01f &&
            MathF.Abs(MathF.Min(l.A.X, l.B.X) - x0) < 0.01f && MathF.Abs(MathF.Max(l.A.X, l.B.X) - x1) < 0.01f);
        Assert.True(Along(-4.5f, -7, 7), "the north wall is not one line");
        Assert.True(Along(4.5f, -7, -1) && Along(4.5f, 1, 7), "the south wall is not two lines beside the doorway");
        // Four walls (the south one in two), the four sides of each of the three plinths, the
        // corridor's two sides and its end, and the four sides of the colouring page's desk.
        Assert.Equal(5 + 3 * 4 + 3 + 4, Plan.Lines.Count);
    }
}
