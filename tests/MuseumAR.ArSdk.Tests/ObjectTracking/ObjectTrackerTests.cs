using System.Numerics;
using MuseumAR.ArSdk.ObjectTracking;
using MuseumAR.ArSdk.Session;

namespace MuseumAR.ArSdk.Tests.ObjectTracking;

/// <summary>The object tracker in the built-in hall: the stacked cubes learned from their model, found from every side where they stand, lost when out of view.</summary>
public sealed class ObjectTrackerTests : IDisposable
{
    private readonly HallFixture f = new();
    private readonly ArSession session;
    private readonly ObjectTargetController cubes;

    public ObjectTrackerTests()
    {
        (session, _) = f.StartSession();
        var obj = f.Runtime.CreateObject("ObjectTracker");
        obj.Transform.SetParent(session.Transform, keepWorldPlacement: false);
        var tracker = obj.AddComponent<ObjectTracker>();
        var target = f.Runtime.CreateObject("Cubes");
        target.SetActive(false);
        cubes = target.AddComponent<ObjectTargetController>();
        cubes.Tracker = tracker;
        target.SetActive(true);
        f.Host.RunFrames(100);
    }

    public void Dispose() => f.Dispose();

    private static readonly Vector3 Base = new(0, 0.9f, -1.5f);

    [Fact]
    public void The_hall_names_its_object_target_and_its_model_is_learned_on_its_surface()
    {
        var target = cubes.Target!;
        Assert.Equal("Cubes", target.Name);
        Assert.Equal("the stacked cubes on the middle plinth", target.Description);
        Assert.True(target.Features!.PointCount > 300, $"{target.Features.PointCount} points learned");
        var exhibit = f.Sdk.Hall.ObjectTarget!;
        foreach (var p in target.Features.Points)
        {
            var d = f.Sdk.Hall.DistanceToSurface(exhibit.Pose.TransformPoint(p.ToVector3()));
            Assert.True(d < 0.005f, $"a point of the model lies {d * 1000:0.0} mm off the object's surface");
        }
        // The outline's model: the surface's triangles in the object's frame, its base at y = 0.
        Assert.Equal(exhibit.Surface.TriangleCount, target.Model!.TriangleCount);
        Assert.Equal(0, target.Model.Bounds.Min.Y, 3);
        Assert.Equal(exhibit.Size.Y, target.Model.Bounds.Max.Y, 3);
    }

    public static TheoryData<string, Vector3, float, float> Sides => new()
    {
        { "from the south, level", new Vector3(0, 1.4f, 0.2f), 0, -9 },
        { "from the east, looking down", new Vector3(1.4f, 1.7f, -1.5f), 90, -22 },
        { "from the north-west", new Vector3(-1.1f, 1.5f, -2.7f), -137, -12 },
        { "from the north, close", new Vector3(0, 1.3f, -2.6f), 180, -6 },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_object_is_found_where_it_stands_from_every_side(string side, Vector3 at, float yaw, float pitch)
    {
        f.Look(at, yaw, pitch);
        f.Host.RunFrames(6);
        Assert.True(cubes.IsTracked, $"{side}: not found");
        var found = session.WorldToHall(cubes.Transform.Position);
        Assert.True(Vector3.Distance(found, Base) < 0.015f, $"{side}: found at {found}, standing at {Base}");
        var up = Vector3.Transform(Vector3.UnitY, cubes.Transform.Rotation);
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > MathF.Cos(2 * MathF.PI / 180), $"{side}: its up is {up}");
        // The full pose: the object's own x axis, turned with it, is the hall's (its node is not turned).
        var x = Vector3.Transform(Vector3.UnitX, cubes.Transform.Rotation);
        Assert.True(Vector3.Dot(x, Vector3.Transform(Vector3.UnitX, session.TrackingHallToScene.Rotation)) > MathF.Cos(2 * MathF.PI / 180), $"{side}: its x axis is {x}");
    }

    [Fact]
    public void Found_while_in_view_lost_when_the_camera_turns_away_and_found_again()
    {
        var events = new List<string>();
        cubes.TargetFound += () => events.Add("found");
        cubes.TargetLost += () => events.Add("lost");
        f.Look(new Vector3(0, 1.4f, 0.2f), 0, -9);
        f.Host.RunFrames(6);
        f.Look(new Vector3(0, 1.4f, 0.2f), 150, -9);
        f.Host.RunFrames(6);
        Assert.False(cubes.IsTracked);
        Assert.Equal(0, cubes.Inliers);
        f.Look(new Vector3(0, 1.4f, 0.2f), 0, -9);
        f.Host.RunFrames(6);
        Assert.Equal(new[] { "found", "lost", "found" }, events);
    }

    [Fact]
    public void A_name_that_is_no_object_target_of_the_hall_is_an_error_naming_those_there_are()
    {
        var obj = f.Runtime.CreateObject("Sphere");
        obj.SetActive(false);
        var c = obj.AddComponent<ObjectTargetController>();
        c.TargetName = "Sphere";
        obj.SetActive(true);
        Assert.Null(c.Target);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Text.Contains("Object target 'Sphere'", StringComparison.Ordinal) && e.Text.Contains("its object targets: Cubes", StringComparison.Ordinal));
    }
}
