using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;

namespace MuseumAR.ArSdk.Tests; // not ".Device": that would hide the SDK's own Device namespace from the other tests

/// <summary>The device's way back to where the visitor starts: the Home key, and every new scene.</summary>
public class HallDeviceTests
{
    private static void AssertAtStart(HallFixture f)
    {
        var (position, yaw, pitch) = f.Sdk.Device.StartPose;
        var d = f.Sdk.Device;
        Assert.True(Vector3.Distance(position, d.Position) < 1e-5f && MathF.Abs(d.Yaw - yaw) < 1e-4f && MathF.Abs(d.Pitch - pitch) < 1e-4f,
            $"expected the start pose {position} yaw {yaw} pitch {pitch}, the device is at {d.Position} yaw {d.Yaw} pitch {d.Pitch}");
    }

    private static void Hold(HallFixture f, Key key, double seconds)
    {
        f.Runtime.Input.FeedKey(key, true);
        f.Host.RunSeconds(seconds);
        f.Runtime.Input.FeedKey(key, false);
        f.Host.RunFrames(1);
    }

    private static void Press(HallFixture f, Key key)
    {
        f.Runtime.Input.FeedKey(key, true);
        f.Host.RunFrames(1);
        f.Runtime.Input.FeedKey(key, false);
        f.Host.RunFrames(1);
    }

    [Fact]
    public void The_start_pose_is_the_halls_entrance_facing_north()
    {
        using var f = new HallFixture();
        Assert.Equal((new Vector3(0, 1.5f, 3), 0f, 0f), f.Sdk.Device.StartPose);
        AssertAtStart(f);
    }

    [Fact]
    public void Home_brings_a_walked_and_turned_device_back_to_the_start_pose_and_ends_a_route()
    {
        using var f = new HallFixture();
        Hold(f, Key.W, 1);
        Hold(f, Key.Left, 0.5);
        Hold(f, Key.Up, 0.2);
        Assert.True(Vector3.Distance(f.Sdk.Device.Position, f.Sdk.Device.StartPose.Position) > 0.5f, "the walk went nowhere");
        Press(f, Key.Home);
        AssertAtStart(f);

        f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
        f.Host.RunSeconds(5);
        Press(f, Key.Home);
        Assert.False(f.Sdk.Device.Moving);
        AssertAtStart(f);
    }

    [Fact]
    public void While_a_text_input_has_the_keyboard_the_keys_neither_walk_the_device_nor_send_it_home()
    {
        using var f = new HallFixture();
        var canvas = f.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var field = f.Runtime.CreateObject("Name");
        field.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        var input = field.AddComponent<TextInput>();
        f.Sdk.Device.SetPose(new Vector3(1, 1.5f, 1), 30, 0);
        f.Host.RunFrames(1);
        input.Focus();

        Hold(f, Key.W, 0.5);
        Hold(f, Key.A, 0.5);
        Hold(f, Key.Left, 0.5);
        Press(f, Key.Home);
        Assert.Equal((new Vector3(1, 1.5f, 1), 30f), (f.Sdk.Device.Position, f.Sdk.Device.Yaw));

        input.Unfocus();
        Hold(f, Key.W, 0.5);
        Assert.NotEqual(new Vector3(1, 1.5f, 1), f.Sdk.Device.Position);
    }

    [Fact]
    public void Each_scene_starts_at_the_start_pose_unless_a_script_placed_the_device_for_it()
    {
        ArSession? session = null;
        var scenes = new SceneRegistry()
            .Add("Launcher", _ => { })
            .Add("Sample", rt => session = rt.Instantiate(HallFixture.SessionTemplate).GetComponent<ArSession>());
        using var f = new HallFixture(scenes: scenes);

        // Walked and turned in one sample, the user opens another: it starts at the entrance, and so does its session.
        f.Runtime.LoadScene("Sample");
        f.Host.RunFrames(2);
        Hold(f, Key.W, 1);
        Hold(f, Key.Right, 1);
        f.Runtime.LoadScene("Launcher");
        f.Host.RunFrames(1);
        AssertAtStart(f);
        Hold(f, Key.S, 0.5); // walking in the launcher does not carry over either
        f.Runtime.LoadScene("Sample");
        f.Host.RunFrames(1);
        AssertAtStart(f);
        Assert.True(Vector3.Distance(session!.WorldToHall(Vector3.Zero), f.Sdk.Device.StartPose.Position) < 1e-4f, "the session's origin is not the start pose");

        // A pose a script sets before opening a scene holds for that scene, and only for it.
        f.Sdk.Device.SetPose(new Vector3(-2, 1.4f, 1), 45, -10);
        f.Runtime.LoadScene("Sample");
        f.Host.RunFrames(1);
        Assert.Equal(new Vector3(-2, 1.4f, 1), f.Sdk.Device.Position);
        Assert.True(Vector3.Distance(session!.WorldToHall(Vector3.Zero), new Vector3(-2, 1.4f, 1)) < 1e-4f);
        f.Runtime.LoadScene("Launcher");
        f.Host.RunFrames(1);
        AssertAtStart(f);

        // So does a route that is still being walked when the scene opens.
        f.Sdk.Device.Follow(f.Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
        f.Host.RunSeconds(3);
        var onRoute = f.Sdk.Device.Position;
        f.Runtime.LoadScene("Sample");
        f.Host.RunFrames(1);
        Assert.True(f.Sdk.Device.Moving);
        Assert.True(Vector3.Distance(onRoute, f.Sdk.Device.Position) < 0.1f);
    }

    [Theory]
    [InlineData(Key.LeftShift)]
    [InlineData(Key.RightShift)]
    public void Shift_held_walks_three_times_as_far_in_the_same_time(Key shift)
    {
        using var f = new HallFixture();
        var start = f.Sdk.Device.Position;
        Hold(f, Key.W, 0.5);
        var walked = Vector3.Distance(start, f.Sdk.Device.Position);
        Press(f, Key.Home);
        f.Runtime.Input.FeedKey(shift, true);
        Hold(f, Key.W, 0.5);
        f.Runtime.Input.FeedKey(shift, false);
        var ran = Vector3.Distance(start, f.Sdk.Device.Position);
        Assert.True(walked > 0.4f, $"the walk went {walked} m");
        Assert.Equal(3 * walked, ran, 2);
    }
}
