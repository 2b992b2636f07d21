using System.Numerics;
using MuseumAR.Engine.Input;

namespace MuseumAR.ArSdk.Tests;

/// <summary>The keys walk the device only through the hall's walkable space: out of the doorway into the corridor and no farther, never through the floor, the ceiling or a wall.</summary>
public class HallDeviceWalkTests
{
    private static void Hold(HallFixture f, Key key, double seconds)
    {
        f.Runtime.Input.FeedKey(key, true);
        f.Host.RunSeconds(seconds);
        f.Runtime.Input.FeedKey(key, false);
        f.Host.RunFrames(1);
    }

    [Fact]
    public void Walking_out_of_the_doorway_leads_into_a_corridor_with_walls_that_ends_in_one()
    {
        using var f = new HallFixture();
        f.Sdk.Device.SetPose(new Vector3(0, 1.5f, 3), 180, 0); // facing the doorway
        Hold(f, Key.W, 8);
        var at = f.Sdk.Device.Position;
        Assert.True(at.Z > 6.5f && at.Z < 7.5f - 0.2f, $"the walk stopped at {at}: it should cross the doorway and stop at the corridor's end");
        // Every way out of the corridor is a surface: its walls, its end, its ceiling.
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY })
            Assert.True(f.Sdk.Hall.Raycast(at, dir, 5, out _), $"from {at} toward {dir} the corridor is open to the void");
        Hold(f, Key.A, 3);
        Hold(f, Key.D, 6);
        Assert.InRange(f.Sdk.Device.Position.X, -0.75f - 1e-3f, 0.75f + 1e-3f);
    }

    [Theory]
    [InlineData(Key.E, 2.5f)]
    [InlineData(Key.Q, 0.3f)]
    public void Going_up_or_down_stops_at_a_sane_eye_height(Key key, float limit)
    {
        using var f = new HallFixture();
        f.Sdk.Device.SetPose(new Vector3(-1, 1.5f, 2), 0, 0);
        Hold(f, key, 10);
        var y = f.Sdk.Device.Position.Y;
        Assert.True(MathF.Abs(y - limit) < 0.05f, $"after holding {key} the eyes are at {y} m; the limit is {limit} m");
    }
}
