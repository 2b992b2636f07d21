using System.Numerics;
using MuseumAR.ArSdk.CloudRecognition;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Tests.CloudRecognition;

/// <summary>The cloud recognizer on the embedded service: what the camera image shows of the hall's paintings is what it recognises, and where.</summary>
public sealed class CloudRecognizerTests
{
    private sealed class Run : IDisposable
    {
        public Run()
        {
            Session = Fixture.StartSession().Session;
            Recognizer = Fixture.Runtime.CreateObject("CloudRecognizer").AddComponent<CloudRecognizer>();
            Recognizer.TargetRecognized += r => Recognized.Add(r);
            Recognizer.RecognitionFailed += f => Failures.Add(f);
        }

        public HallFixture Fixture { get; } = new();
        public ArSession Session { get; }
        public CloudRecognizer Recognizer { get; }
        public List<RecognizedTarget> Recognized { get; } = new();
        public List<string> Failures { get; } = new();

        /// <summary>Stands the device at a pose and lets the recognizer send frames for some seconds.</summary>
        public void LookFor(Vector3 at, float yaw, float seconds, float pitch = 0)
        {
            Fixture.Look(at, yaw, pitch);
            Fixture.Host.RunFrames((int)(seconds * 60));
        }

        public void Dispose() => Fixture.Dispose();
    }

    // Where the painting P1 (1.2 × 0.8 m, on the north wall at x = −3) is seen from, turned round its centre (−3, 1.6, −4.45).
    private static (Vector3 At, float Yaw) FacingP1(float distance, float angle)
    {
        var a = angle * MathF.PI / 180;
        return (new Vector3(-3 + distance * MathF.Sin(a), 1.6f, -4.45f + distance * MathF.Cos(a)), angle);
    }

    [Fact]
    public void A_painting_in_view_is_recognised_from_the_camera_image_and_placed_where_it_hangs()
    {
        using var run = new Run();
        var (at, yaw) = FacingP1(2.5f, 20);
        run.LookFor(at, yaw, 3);

        var first = Assert.Single(run.Recognized.Take(1));
        Assert.Equal("P1", first.Target.Name);
        Assert.Contains("the painting on the north wall, left of centre", first.Target.Metadata);
        Assert.Equal((1.2f, 0.8f), (first.Target.Width, MathF.Round(first.Target.Height!.Value, 3)));
        Assert.True(first.Match.Inliers >= 12, $"{first.Match.Inliers} inliers");
        Assert.True(first.HasPose);
        // The hall's painting as the scene shows it (the camera image is the hall seen through HallToScene).
        var painting = run.Session.HallToScene.Compose(run.Fixture.Sdk.Hall.FindPainting("P1")!.Pose);
        var off = Vector3.Distance(first.Position!.Value, painting.Position);
        var turned = 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(first.Rotation!.Value, painting.Rotation)))) * 180 / MathF.PI;
        Assert.True(off < 0.06f, $"the painting is placed {off * 100:0.0} cm from where it hangs");
        Assert.True(turned < 6, $"the painting is placed turned {turned:0.0}° from how it hangs");
    }

    [Fact]
    public void Frames_go_at_most_once_an_interval_and_never_before_the_device_is_tracked()
    {
        using var run = new Run();
        run.Recognizer.Interval = 1.5f;
        var (at, yaw) = FacingP1(2.5f, 0);
        run.LookFor(at, yaw, 1.4f);
        // Tracking starts 1.5 s into the session: nothing was sent before.
        Assert.Equal(0, run.Recognizer.FramesSent);
        run.Fixture.Host.RunFrames(6 * 60);
        Assert.InRange(run.Recognizer.FramesSent, 4, 5);
        Assert.Equal(run.Recognizer.FramesSent, run.Recognized.Count + run.Recognizer.NothingRecognised + (run.Recognizer.Asking ? 1 : 0));
    }

    public static TheoryData<string, float, float, float, float> Unrecognisable => new()
    {
        // what, distance, angle, pitch, light on P1
        { "seen too steeply", 2.5f, 72, 0, 1 },
        { "seen from too far", 8.5f, 0, 0, 1 },
        { "in the dark", 2.5f, 0, 0, 0.05f },
        { "the floor", 2, 0, -70, 1 },
    };

    [Theory, MemberData(nameof(Unrecognisable))]
    public void A_painting_the_camera_cannot_make_out_is_not_recognised(string what, float distance, float angle, float pitch, float light)
    {
        using var run = new Run();
        foreach (var renderer in run.Fixture.Sdk.WorldView.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (renderer.SceneObject.Name == "P1") renderer.Light = light;
        var (at, yaw) = FacingP1(distance, angle);
        run.LookFor(at, yaw, 5, pitch);
        Assert.True(run.Recognizer.FramesSent >= 3, $"{what}: only {run.Recognizer.FramesSent} frames sent");
        Assert.True(run.Recognized.Count == 0, $"{what}: recognised {string.Join(", ", run.Recognized.Select(r => r.Target.Name))}");
        Assert.Equal(run.Recognizer.FramesSent, run.Recognizer.NothingRecognised + (run.Recognizer.Asking ? 1 : 0));
    }

    // From the entrance P1 hangs 8 m off at the camera image's left edge, partly out of it: its few
    // matches stretch a homography far past the frame, which must not pass for a picture seen near.
    [Fact]
    public void From_the_entrance_a_painting_at_the_edge_of_the_camera_image_is_not_recognised()
    {
        using var run = new Run();
        run.LookFor(new Vector3(0, 1.5f, 3), 0, 5);
        Assert.True(run.Recognizer.FramesSent >= 3, $"only {run.Recognizer.FramesSent} frames sent");
        Assert.True(run.Recognized.Count == 0, $"recognised {string.Join(", ", run.Recognized.Select(r => $"{r.Target.Name} ({string.Join(" ", r.Match.Corners)})"))}");
    }

    [Fact]
    public void Offline_every_frame_fails_with_the_reason_and_back_online_the_painting_is_recognised()
    {
        using var run = new Run();
        run.Fixture.Sdk.Network.Offline = true;
        var (at, yaw) = FacingP1(2.5f, 0);
        run.LookFor(at, yaw, 4);
        Assert.NotEmpty(run.Failures);
        Assert.All(run.Failures, f => Assert.Equal("Recognising the frame failed: the service cannot be reached (offline)", f));
        Assert.Empty(run.Recognized);
        run.Fixture.Sdk.Network.Offline = false;
        run.Fixture.Host.RunFrames(3 * 60);
        Assert.Equal("P1", run.Recognized.First().Target.Name);
        Assert.Null(run.Recognizer.LastFailure);
    }

    [Fact]
    public void A_target_taught_in_process_is_recognised_and_a_forgotten_one_no_longer()
    {
        using var run = new Run();
        var embedded = run.Fixture.Sdk.Recognition.Embedded;
        // The museum's collection: every picture of the hall, its four paintings first.
        Assert.Equal(run.Fixture.Sdk.Hall.Paintings.Select(p => p.Name), embedded.Targets.Select(t => t.Name));
        Assert.Equal(new[] { "P1", "P2", "P3", "P4" }, embedded.Targets.Take(4).Select(t => t.Name));
        var p2 = embedded.Targets.Single(t => t.Name == "P2");
        Assert.True(embedded.Forget(p2.Id));
        Assert.False(embedded.Forget(p2.Id));
        run.LookFor(new Vector3(3, 1.6f, -2), 0, 4);   // before P2
        Assert.Empty(run.Recognized);
        var picture = EmbeddedTargets.Grey(run.Fixture.Sdk.Hall.FindPainting("P2")!.Picture);
        var again = embedded.Teach("Blocks", picture, 1.0f, """{"artist":"the hall's maker"}""");
        run.Fixture.Host.RunFrames(3 * 60);
        Assert.Equal((again.Id, "Blocks"), (run.Recognized.Last().Target.Id, run.Recognized.Last().Target.Name));
        Assert.Throws<ArgumentException>(() => embedded.Teach("Blank", new MuseumAR.Vision.Images.GreyImage(300, 200), 1, null));
        Assert.Throws<ArgumentException>(() => embedded.Teach("Listed", picture, 1, "[1]"));
    }
}
