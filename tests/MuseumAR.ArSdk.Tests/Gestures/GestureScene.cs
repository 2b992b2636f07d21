using System.Numerics;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;

namespace MuseumAR.ArSdk.Tests.Gestures;

/// <summary>
/// A phone-sized run with a camera that looks a little to the side and down, a target two metres in front of
/// it carrying a turned-on gesture controller, and helpers that move fingers one frame at a time.
/// </summary>
public sealed class GestureScene : IDisposable
{
    private readonly TempDataDirectory temp = new("museumar-gesture-tests");

    public GestureScene(bool oneFingerMove = true, bool twoFingerMove = true, bool twoFingerScale = true, bool twoFingerRotate = true, bool parented = false)
    {
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = temp.Path,
            ScreenWidth = 1080,
            ScreenHeight = 1920,
            Platform = RuntimePlatform.Android,
            Now = new DateTime(2024, 5, 1, 10, 0, 0),
        }, new SceneRegistry());
        Host = new HeadlessHost(Runtime);

        var cam = Runtime.CreateObject("MainCamera");
        cam.Transform.Position = new Vector3(0.5f, 1.5f, 3f);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(20f * MathF.PI / 180f, -10f * MathF.PI / 180f, 0);
        Camera = cam.AddComponent<Camera>();
        Camera.IsMain = true;

        var obj = Runtime.CreateObject("Target");
        if (parented)
        {
            // A turned, scaled parent (like a map's controller) must not change what the gestures do in the world.
            var parent = Runtime.CreateObject("Parent");
            parent.Transform.Position = new Vector3(-1f, 0.3f, 0.5f);
            parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            parent.Transform.LocalScale = new Vector3(2f);
            obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        }
        obj.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 2f;
        Target = obj.Transform;
        Controller = obj.AddComponent<TouchGestureController>();
        Controller.TurnOn(Target, Camera, oneFingerMove, twoFingerMove, twoFingerScale, twoFingerRotate);
        Host.RunFrames(1);
        Start = Snapshot();
    }

    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public Transform Target { get; }
    public TouchGestureController Controller { get; }

    /// <summary>The target's placement right after set-up.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) Start { get; }

    /// <summary>Where the target appears on the screen now.</summary>
    public Vector2 TargetOnScreen
    {
        get
        {
            var p = Camera.WorldToScreenPoint(Target.Position);
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The target's distance in front of the camera, along the camera's forward.</summary>
    public float Depth => Vector3.Dot(Target.Position - Camera.Transform.Position, Camera.Transform.Forward);

    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) Snapshot() => (Target.Position, Target.Rotation, Target.LocalScale);

    /// <summary>Feeds a finger (down or up) and runs one frame.</summary>
    public void Finger(int id, Vector2 at, bool down = true)
    {
        Runtime.Input.FeedFinger(id, down, at);
        Host.RunFrames(1);
    }

    /// <summary>Moves fingers from their start to their end positions in equal steps, one frame a step; all stay down.</summary>
    public void Move(int steps, params (int Id, Vector2 From, Vector2 To)[] fingers)
    {
        for (var s = 1; s <= steps; s++)
        {
            foreach (var (id, from, to) in fingers) Runtime.Input.FeedFinger(id, true, Vector2.Lerp(from, to, (float)s / steps));
            Host.RunFrames(1);
        }
    }

    /// <summary>Puts fingers down at their start positions in one frame, moves them to their ends, then lifts them all.</summary>
    public void Gesture(int steps, params (int Id, Vector2 From, Vector2 To)[] fingers)
    {
        foreach (var (id, from, _) in fingers) Runtime.Input.FeedFinger(id, true, from);
        Host.RunFrames(1);
        Move(steps, fingers);
        foreach (var (id, _, to) in fingers) Runtime.Input.FeedFinger(id, false, to);
        Host.RunFrames(2);
    }

    /// <summary>An interface panel (a hit-testable image) covering a screen rectangle, origin bottom-left.</summary>
    public void Panel(float x, float y, float w, float h)
    {
        var canvas = Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = Runtime.CreateObject("Panel");
        o.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
    }

    /// <summary>Degrees between two rotations.</summary>
    public static float DegreesBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180f / MathF.PI;

    /// <summary>Asserts the target has not moved, turned or scaled since set-up.</summary>
    public void AssertUntouched()
    {
        var (position, rotation, scale) = Snapshot();
        Assert.True(Vector3.Distance(Start.Position, position) < 1e-4f, $"the target moved from {Start.Position} to {position}");
        Assert.True(DegreesBetween(Start.Rotation, rotation) < 0.01f, $"the target turned by {DegreesBetween(Start.Rotation, rotation)}°");
        Assert.True(Vector3.Distance(Start.Scale, scale) < 1e-4f, $"the target scaled from {Start.Scale} to {scale}");
    }

    public void Dispose()
    {
        temp.Dispose();
    }
}
