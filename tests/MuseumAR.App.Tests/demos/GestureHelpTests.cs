using System.Numerics;
using System.Text.Json;
using MuseumAR.App.Tests.Automation;

namespace MuseumAR.App.Tests.Demos;

/// <summary>
/// The gesture help lines of the newer scenes keep their word: each line the status panel shows,
/// played as a script plays it (a drag, two fingers moving together, a pinch, a twist), does to the
/// scene's object what the line says, measured from its snapshots before and after.
/// </summary>
public sealed class GestureHelpTests
{
    public enum Effect { MovesRight, MovesFarther, Turns, Grows }

    // Where each scene's object is in view and still: Camera Recording's cube floats before the
    // camera from the start; 3D Colouring's house stands on the page once it is seen on the desk.
    private static string Open(string scene) => scene switch
    {
        "CameraRecording" => "scene CameraRecording\nwait 2",
        "Colouring3D" => "scene Colouring3D\ndevice pose 4.3 1.5 3.4 -90 -24\nwait-until active House true timeout 3\nframes 2",
        _ => throw new ArgumentException(scene),
    };

    [Theory]
    [InlineData("CameraRecording", "TouchControl", "Move in View: One Finger Move", "drag TouchControl @740,900 0.5", Effect.MovesRight)]
    [InlineData("CameraRecording", "TouchControl", "Move Near/Far: Two Finger Vertical Move", "swipe2 @540,960 0 300 0.5", Effect.MovesFarther)]
    [InlineData("CameraRecording", "TouchControl", "Rotate: Two Finger Horizontal Move", "swipe2 @540,960 300 0 0.5", Effect.Turns)]
    [InlineData("CameraRecording", "TouchControl", "Rotate: Two Finger Horizontal Move", "twist @540,960 300 90 0.5", Effect.Turns)]
    [InlineData("CameraRecording", "TouchControl", "Scale: Two Finger Pinch", "pinch @540,960 200 400 0.5", Effect.Grows)]
    [InlineData("Colouring3D", "House", "Rotate: Two Finger Horizontal Move", "swipe2 @540,960 300 0 0.5", Effect.Turns)]
    [InlineData("Colouring3D", "House", "Rotate: Two Finger Horizontal Move", "twist @540,960 300 90 0.5", Effect.Turns)]
    [InlineData("Colouring3D", "House", "Scale: Two Finger Pinch", "pinch @540,960 200 400 0.5", Effect.Grows)]
    public void Each_gesture_a_help_line_promises_does_what_it_says(string scene, string target, string line, string gesture, Effect effect)
    {
        var result = ScriptHarness.Run($"""
            {Open(scene)}
            expect text Status ~ "\n\t{line}(\n|$)"
            snapshot {target}
            {gesture}
            frames 2
            snapshot {target}
            snapshot MainCamera
            expect logs error 0
            """);
        Assert.True(result.ExitCode == 0, $"{scene}: exit {result.ExitCode}\n{result.Errors}\n{string.Join("\n", result.OfType("expect").Concat(result.OfType("error")))}");

        var shots = result.OfType("snapshot").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("state")).ToArray();
        var (before, after, camera) = (shots[0], shots[1], shots[2]);
        var eye = Vector(camera, "position");
        var view = Quaternion.Inverse(Rotation(camera));
        // The object's place in the camera's frame (x right, y up, looking along −z), before and after.
        var from = Vector3.Transform(Vector(before, "position") - eye, view);
        var to = Vector3.Transform(Vector(after, "position") - eye, view);
        // The turn from before to after about the world's up (positive is anticlockwise seen from above), and off it.
        var turn = Rotation(after) * Quaternion.Inverse(Rotation(before));
        var yaw = 2 * MathF.Atan2(turn.Y, turn.W) * 180 / MathF.PI;
        var tilt = 2 * MathF.Asin(MathF.Min(1, new Vector2(turn.X, turn.Z).Length())) * 180 / MathF.PI;
        var grown = Vector(after, "localScale").X / Vector(before, "localScale").X;
        var what = $"{scene}, \"{line}\" ({gesture}): moved {from} → {to} in the camera's frame, turned {yaw:0.#}° about up (tilted {tilt:0.#}°), scaled ×{grown:0.###}";

        switch (effect)
        {
            case Effect.MovesRight:
                Assert.True(to.X - from.X > 0.1f && MathF.Abs(to.Z - from.Z) < 0.02f, what);
                break;
            case Effect.MovesFarther:
                Assert.True(-to.Z > -from.Z * 1.5f && MathF.Abs(to.X - from.X) < 0.02f, what);
                break;
            case Effect.Turns:
                // 300 pixels rightward at 0.3° a pixel (the near side follows the fingers), or the
                // fingers turned a quarter anticlockwise: a quarter turn anticlockwise seen from above.
                Assert.True(MathF.Abs(yaw - 90) < 3 && tilt < 1, what);
                break;
            case Effect.Grows:
                Assert.True(MathF.Abs(grown - 2) < 0.05f, what);
                break;
        }
        // Each gesture does its own thing only: a turn or a pinch leaves the object where it was.
        if (effect is Effect.Turns or Effect.Grows) Assert.True(Vector3.Distance(from, to) < 0.01f, what);
        if (effect != Effect.Grows) Assert.True(MathF.Abs(grown - 1) < 1e-4f, what);
    }

    private static Vector3 Vector(JsonElement state, string member)
    {
        var v = state.GetProperty(member).EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Quaternion Rotation(JsonElement state)
    {
        var q = state.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Quaternion(q[0], q[1], q[2], q[3]);
    }
}
