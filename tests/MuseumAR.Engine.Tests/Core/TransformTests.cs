/*
 * Pins how a transform converts between local and world space, at the top level and under a
 * parent, and when its version counts a change. Each test builds its own runtime through
 * EngineFixture, creates objects in it and compares positions with Near, because rotations and
 * scales leave small rounding errors. The version test takes its cases from Setters, where the
 * factor k decides which value is written, so the same k repeats a value and another k changes it.
 */
using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Local_and_world_points_convert_both_ways_through_a_rotated_scaled_parent()
    {
        using var f = new EngineFixture();
        var parent = f.Runtime.CreateObject("P");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = f.Runtime.CreateObject("C");
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // +X turned 90° left about +Y points to −Z; doubled by the scale.
        Near(new Vector3(1, 2, 1), child.Transform.Position, "child world position");
        // The inverse undoes the parent's steps in reverse: (1, 2, 1) minus the position (1, 2, 3)
        // is (0, 0, -2), turned back it is (2, 0, 0), and halved it is (1, 0, 0) again.
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position), "round trip");
        // A world position is stored relative to the parent: to land on the origin, the child's
        // local position has to become (1.5, -1, -0.5).
        child.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 0), child.Transform.Position, "world position set through the parent");
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        using var f = new EngineFixture();
        var parent = f.Runtime.CreateObject("P");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var obj = f.Runtime.CreateObject("O");
        obj.Transform.Position = new Vector3(1, 1, 1);
        obj.Transform.SetParent(parent.Transform);
        Near(new Vector3(1, 1, 1), obj.Transform.Position, "kept world position");
        // The local position makes up for the parent's place and scale: (1 - 5) / 2 = -2 on x,
        // while y and z have scale 1 and offset 0 and stay 1.
        Near(new Vector3(-2, 1, 1), obj.Transform.LocalPosition, "matching local position");
        // With no parent, local and world placement are the same, so the object must take over its
        // world position and be listed among the top-level objects again.
        obj.Transform.SetParent(null);
        Near(new Vector3(1, 1, 1), obj.Transform.Position, "back at the top level");
        Assert.Contains(obj, f.Runtime.TopLevelObjects);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]    // not rotated: own +Z is world +Z
    [InlineData(90f, 1f, 0f, 0f)]   // turned 90° about +Y: own +Z is world +X, so it drifts sideways
    public void Moving_along_own_axes_follows_the_rotation_and_along_world_axes_does_not(float yawDegrees, float ex, float ey, float ez)
    {
        using var f = new EngineFixture();
        var obj = f.Runtime.CreateObject("O");
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180);
        obj.Transform.Translate(new Vector3(0, 0, 1), Space.Self);
        Near(new Vector3(ex, ey, ez), obj.Transform.Position, "own axes");
        obj.Transform.Translate(new Vector3(0, 1, 0), Space.World);
        Near(new Vector3(ex, 1, ez), obj.Transform.Position, "world up");
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        using var f = new EngineFixture();
        var a = f.Runtime.CreateObject("A");
        var b = f.Runtime.CreateObject("B");
        // This makes A the parent of B, so the next call would close a loop in which neither
        // object has a top-level ancestor.
        b.Transform.SetParent(a.Transform);
        var e = Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        // The message has to name the object that was being moved, not the parent it was offered.
        Assert.Contains("'A'", e.Message);
    }

    /// <summary>
    /// The slanted axis gives a quaternion with four non-zero parts, so no axis drops out of the
    /// arithmetic. It is normalized because CreateFromAxisAngle gives a unit quaternion only for a
    /// unit axis.
    /// </summary>
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);

    /// <summary>
    /// Each entry writes through a different setter. For positions and scales k is a factor, for
    /// rotations an angle in radians, so k = 1 and k = 1.5 give different values in each case. The
    /// text only labels a failure.
    /// </summary>
    public static TheoryData<string, Action<Transform, float>> Setters => new()
    {
        { "local position", (t, k) => t.LocalPosition = new Vector3(1, 2, 3) * k },
        { "local rotation", (t, k) => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k) * Turn },
        { "local scale", (t, k) => t.LocalScale = new Vector3(2, 1, 0.5f) * k },
        { "world position", (t, k) => t.Position = new Vector3(4, -5, 6) * k },
        { "world rotation", (t, k) => t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, k) * Turn },
        { "world position and rotation", (t, k) => t.SetPositionAndRotation(new Vector3(-1, 0.5f, 2) * k, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k)) },
    };

    // Trackers re-pose their objects every frame; an object that stays where it is must not look
    // moved to the caches below it (colliders, the static tree of the physics).
    [Theory]
    [MemberData(nameof(Setters))]
    public void Setting_a_value_the_transform_already_holds_is_not_a_change(string what, Action<Transform, float> set)
    {
        using var f = new EngineFixture();
        var parent = f.Runtime.CreateObject("P");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Turn;
        // With a moved, turned and unevenly scaled parent, a world value differs from the local
        // one it is converted to, so the world setters are tested through real conversions.
        parent.Transform.LocalScale = new Vector3(2, 3, 0.5f);
        var obj = f.Runtime.CreateObject("O");
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        // Nothing is set on this child itself; its version shows whether a change of the object
        // above it is passed down.
        var child = f.Runtime.CreateObject("C");
        child.Transform.SetParent(obj.Transform, keepWorldPlacement: false);

        set(obj.Transform, 1);
        // The versions are read after the first write, since that one may rightly count as a
        // change; only the repeat must leave both as they are.
        var (own, below) = (obj.Transform.Version, child.Transform.Version);
        set(obj.Transform, 1);
        Assert.True(own == obj.Transform.Version && below == child.Transform.Version, $"{what}: setting the same value again counted as a change");

        set(obj.Transform, 1.5f);
        // The child's local values are untouched here, yet its version must grow too, because its
        // world placement depends on the object.
        Assert.True(obj.Transform.Version > own && child.Transform.Version > below, $"{what}: a new value did not count as a change of the object and its child");
    }
}
