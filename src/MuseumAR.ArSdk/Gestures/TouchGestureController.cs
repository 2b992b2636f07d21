using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Gestures;

/// <summary>
/// Moves, turns and scales a target from touches, as its switches allow: one-finger drag moves it
/// in the view plane; with two fingers, a vertical drag moves it nearer or farther, a horizontal
/// drag turns it about the world's up axis and a pinch scales it.
/// </summary>
public sealed class TouchGestureController : Component
{
    /// <summary>Degrees turned per pixel of a two-finger horizontal drag.</summary>
    public float RotateDegreesPerPixel = 0.3f;

    /// <summary>Metres moved nearer or farther per pixel of a two-finger vertical drag, per metre of distance.</summary>
    public float DepthPerPixel = 0.002f;

    private Transform? target;
    private Camera? camera;
    private bool oneFingerMove, twoFingerMove, twoFingerScale, twoFingerRotate;
    private int lastTouchCount;
    private Vector2 lastA, lastB;

    /// <summary>True while turned on with a target.</summary>
    public bool IsOn => target is not null;

    /// <summary>The target being controlled, or null.</summary>
    public Transform? Target => target;

    /// <summary>Turns the controller on: stops its tasks, stores the target, camera and switches, and forgets any touch in progress.</summary>
    public void TurnOn(Transform target, Camera camera, bool oneFingerMove, bool twoFingerMove, bool twoFingerScale, bool twoFingerRotate)
    {
        StopAllTasks();
        this.target = target;
        this.camera = camera;
        this.oneFingerMove = oneFingerMove;
        this.twoFingerMove = twoFingerMove;
        this.twoFingerScale = twoFingerScale;
        this.twoFingerRotate = twoFingerRotate;
        lastTouchCount = 0;
    }

    /// <summary>Turns the controller off: stops its tasks, forgets any touch and clears target and camera.</summary>
    public void TurnOff()
    {
        StopAllTasks();
        target = null;
        camera = null;
        lastTouchCount = 0;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var count = input.TouchCount;
        if (target is null || !target.SceneObject.IsAlive() || !camera.IsAlive())
        {
            lastTouchCount = count;
            return;
        }
        if (count == 1)
        {
            var t = input.GetTouch(0);
            if (lastTouchCount == 1 && t.Phase == TouchPhase.Moved && oneFingerMove) MoveInView(t.Position - lastA);
            lastA = t.Position;
        }
        else if (count >= 2)
        {
            var a = input.GetTouch(0).Position;
            var b = input.GetTouch(1).Position;
            if (lastTouchCount >= 2) TwoFingers(a, b);
            lastA = a;
            lastB = b;
        }
        lastTouchCount = count;
    }

    private float Depth() => MathF.Max(0.1f, Vector3.Dot(target!.Position - camera!.Transform.Position, camera.Transform.Forward));

    private void MoveInView(Vector2 deltaPixels)
    {
        var metresPerPixel = Depth() * 2 * MathF.Tan(camera!.FieldOfView * MathF.PI / 360f) / Runtime.Screen.Height;
        var ct = camera.Transform;
        target!.Position += (ct.Right * deltaPixels.X + ct.Up * deltaPixels.Y) * metresPerPixel;
    }

    private void TwoFingers(Vector2 a, Vector2 b)
    {
        var mid = (a + b) / 2 - (lastA + lastB) / 2;
        if (twoFingerScale)
        {
            var before = Vector2.Distance(lastA, lastB);
            var now = Vector2.Distance(a, b);
            if (before > 1 && now > 1) target!.LocalScale *= now / before;
        }
        if (twoFingerMove && mid.Y != 0)
        {
            var ct = camera!.Transform;
            var away = target!.Position - ct.Position;
            var dir = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : ct.Forward;
            target.Position += dir * (mid.Y * DepthPerPixel * Depth());
        }
        if (twoFingerRotate && mid.X != 0)
            target!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -mid.X * RotateDegreesPerPixel * MathF.PI / 180f) * target.Rotation;
    }
}
