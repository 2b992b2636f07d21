using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Gestures;

/// <summary>
/// Moves, turns and scales a target from touches, as its four switches allow.
///
/// The rules, read from the touches of each frame (a touch in its ended phase no longer counts as down):
/// <list type="bullet">
/// <item>One finger (one-finger drag switch): only while exactly one finger is down and it is not
/// over the interface. The target moves in the camera's view plane at its own depth so that it stays
/// under the finger: the finger's old and new positions are cast as rays from the camera and met with
/// the plane through the target facing the camera; the target moves by the difference. A finger that
/// goes down on the interface never drags, not even once it slides off; frames in which the finger is
/// over the interface do not move the target.</item>
/// <item>Two fingers, moving together (a drag): each gesture settles once on one axis. Until the
/// midpoint of the fingers has travelled more than <see cref="DragDeadZonePixels"/> from where the
/// gesture began, and more than the fingers have moved apart from each other (so a pinch or a twist,
/// even one with a finger held still, never counts as a drag), nothing moves. Then the larger part of
/// that travel picks the axis for the rest of the gesture. Vertical (two-finger drag switch): the target
/// moves along the camera's forward; its depth is multiplied by e^(<see cref="DepthPerPixel"/> × pixels),
/// up is farther, and it never comes nearer than <see cref="MinDepth"/>. Horizontal (two-finger rotate
/// switch): the target turns about the world's up axis by <see cref="RotateDegreesPerPixel"/> a pixel,
/// rightward turning its near side to the right. When the axis is settled the travel so far along it
/// counts at once, so the result depends only on where the fingers went, not on how the frames fell.</item>
/// <item>Pinch (two-finger scale switch): the target's local scale is the scale it had when the gesture
/// started times the ratio of the fingers' distance now to their distance then, uniformly, so bringing
/// the fingers back to where they were gives the starting size back. Every component of the local scale
/// stays within <see cref="MinScale"/> and <see cref="MaxScale"/> (a scale already outside that range at
/// the start is not forced into it, only kept from going further).</item>
/// <item>Twist (two-finger rotate switch): whenever the angle of the line between the fingers changes,
/// the target turns about the world's up axis by the same angle (anticlockwise on the screen is
/// anticlockwise seen from above).</item>
/// <item>Pinch and twist count only while the fingers are at least <see cref="MinFingerSpacingPixels"/> apart
/// (for a twist, before and after the frame's move): closer than that, distance and angle are noise. Fingers
/// that start closer take their starting distance, and the starting scale, when they first are that far
/// apart; while they are closer the scale holds. Pinch, twist and
/// the settled drag work together in one gesture. Once two fingers have been down,
/// the finger left over does nothing until every finger is lifted, so the target never jumps to follow
/// it; three or more fingers do nothing, and going back to two starts a fresh two-finger gesture.</item>
/// </list>
/// Turning on or off forgets the gesture in progress; fingers still down then start a new gesture from
/// where they are. The controller allocates nothing per frame.
/// </summary>
public sealed class TouchGestureController : Component
{
    /// <summary>Degrees turned per pixel of a two-finger horizontal drag.</summary>
    public float RotateDegreesPerPixel = 0.3f;

    /// <summary>Rate of a two-finger vertical drag: the depth is multiplied by e to the power of this times the pixels dragged (up is farther).</summary>
    public float DepthPerPixel = 0.002f;

    /// <summary>Pixels the fingers' midpoint must travel before a two-finger drag settles on an axis.</summary>
    public float DragDeadZonePixels = 24f;

    /// <summary>Nearest distance in metres, along the camera's forward, that a two-finger drag brings the target to.</summary>
    public float MinDepth = 0.1f;

    /// <summary>Smallest component of the local scale a pinch shrinks the target to.</summary>
    public float MinScale = 0.02f;

    /// <summary>Largest component of the local scale a pinch grows the target to.</summary>
    public float MaxScale = 50f;

    /// <summary>Fingers closer together than this (pixels) neither scale nor twist: so close, their distance and angle are noise and a ratio from them explodes.</summary>
    public float MinFingerSpacingPixels = 40f;

    private Transform? target;
    private Camera? camera;
    private bool oneFingerMove, twoFingerMove, twoFingerScale, twoFingerRotate;

    private TouchGesture gesture;
    private int idA, idB;
    private Vector2 lastA, lastB, startMid, startSeparation;
    private float scaleFromDistance; // 0 until the fingers are far enough apart to measure from
    private Vector3 scaleFrom;
    private DragAxis axis;

    /// <summary>True while turned on with a target.</summary>
    public bool IsOn => target is not null;

    /// <summary>The target being controlled, or null.</summary>
    public Transform? Target => target;

    /// <summary>The camera the gestures are seen through, or null.</summary>
    public Camera? Camera => camera;

    /// <summary>The gesture the fingers are making now.</summary>
    public TouchGesture Gesture => gesture;

    /// <summary>Switches given at the last turn-on: one-finger drag, two-finger drag, two-finger scale, two-finger rotate.</summary>
    public (bool OneFingerMove, bool TwoFingerMove, bool TwoFingerScale, bool TwoFingerRotate) Switches =>
        (oneFingerMove, twoFingerMove, twoFingerScale, twoFingerRotate);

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
        gesture = TouchGesture.None;
    }

    /// <summary>Turns the controller off: stops its tasks, forgets any touch and clears target and camera.</summary>
    public void TurnOff()
    {
        StopAllTasks();
        target = null;
        camera = null;
        gesture = TouchGesture.None;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (target is null || camera is null || !target.SceneObject.IsAlive() || !camera.IsAlive())
        {
            gesture = TouchGesture.None;
            return;
        }

        var touches = Runtime.Input.Touches;
        var down = 0;
        Touch first = default, second = default;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Ended) continue;
            if (down == 0) first = touches[i];
            else if (down == 1) second = touches[i];
            down++;
        }

        switch (down)
        {
            case 0:
                gesture = TouchGesture.None;
                break;
            case 1:
                OneFinger(first);
                break;
            case 2:
                TwoFingers(first, second);
                break;
            default:
                gesture = TouchGesture.Ignored;
                break;
        }
    }

    private void OneFinger(Touch touch)
    {
        if (gesture == TouchGesture.OneFingerDrag && touch.FingerId == idA)
        {
            if (touch.Position != lastA)
            {
                if (oneFingerMove && !Runtime.Ui.IsPointerOverUi(touch.FingerId)) DragInViewPlane(lastA, touch.Position);
                lastA = touch.Position;
            }
            return;
        }
        // A new lone finger (none before, or another lifted in the same frame) starts a drag unless it is
        // on the interface; the finger left over from two fingers, or from an ignored touch, stays ignored.
        if (gesture == TouchGesture.None || gesture == TouchGesture.OneFingerDrag)
        {
            idA = touch.FingerId;
            lastA = touch.Position;
            gesture = Runtime.Ui.IsPointerOverUi(touch.FingerId) ? TouchGesture.Ignored : TouchGesture.OneFingerDrag;
        }
        else gesture = TouchGesture.Ignored;
    }

    private void TwoFingers(Touch first, Touch second)
    {
        if (gesture != TouchGesture.TwoFingers || !SamePair(first.FingerId, second.FingerId))
        {
            gesture = TouchGesture.TwoFingers;
            idA = first.FingerId;
            idB = second.FingerId;
            lastA = first.Position;
            lastB = second.Position;
            startMid = (lastA + lastB) / 2;
            startSeparation = lastB - lastA;
            axis = DragAxis.Undecided;
            scaleFromDistance = 0;
            StartScaleAt(startSeparation.Length());
            return;
        }

        var a = first.FingerId == idA ? first.Position : second.Position;
        var b = first.FingerId == idA ? second.Position : first.Position;
        var lastMid = (lastA + lastB) / 2;
        var lastSeparation = lastB - lastA;
        var mid = (a + b) / 2;
        var separation = b - a;

        if (axis == DragAxis.Undecided)
        {
            var travel = mid - startMid;
            var travelLength = travel.Length();
            if (travelLength > DragDeadZonePixels && travelLength > (separation - startSeparation).Length())
            {
                axis = MathF.Abs(travel.Y) >= MathF.Abs(travel.X) ? DragAxis.Vertical : DragAxis.Horizontal;
                lastMid = startMid; // the travel so far counts once the axis is known
            }
        }
        var step = mid - lastMid;
        if (axis == DragAxis.Vertical && twoFingerMove && step.Y != 0) MoveInDepth(step.Y);
        if (axis == DragAxis.Horizontal && twoFingerRotate && step.X != 0) TurnAboutUp(step.X * RotateDegreesPerPixel * MathF.PI / 180f);

        var before = lastSeparation.Length();
        var now = separation.Length();
        if (twoFingerScale && now != before)
        {
            if (scaleFromDistance == 0) StartScaleAt(now);
            else if (now >= MinFingerSpacingPixels) ScaleFromStart(now / scaleFromDistance);
        }
        if (before >= MinFingerSpacingPixels && now >= MinFingerSpacingPixels)
        {
            if (twoFingerRotate)
            {
                var turn = MathF.Atan2(separation.Y, separation.X) - MathF.Atan2(lastSeparation.Y, lastSeparation.X);
                if (turn > MathF.PI) turn -= 2 * MathF.PI;
                else if (turn < -MathF.PI) turn += 2 * MathF.PI;
                if (turn != 0) TurnAboutUp(turn);
            }
        }

        lastA = a;
        lastB = b;
    }

    private bool SamePair(int x, int y) => (x == idA && y == idB) || (x == idB && y == idA);

    /// <summary>Moves the target by the difference of the two finger rays where they meet the view plane through it.</summary>
    private void DragInViewPlane(Vector2 fromPixel, Vector2 toPixel)
    {
        var cam = camera!.Transform;
        var forward = cam.Forward;
        var depth = Vector3.Dot(target!.Position - cam.Position, forward);
        if (depth <= 0) return; // behind the camera: there is no point under the finger
        if (!PointAtDepth(fromPixel, forward, depth, out var from) || !PointAtDepth(toPixel, forward, depth, out var to)) return;
        target.Position += to - from;
    }

    private bool PointAtDepth(Vector2 pixel, Vector3 forward, float depth, out Vector3 point)
    {
        var ray = camera!.ScreenPointToRay(pixel);
        var along = Vector3.Dot(ray.Direction, forward);
        point = default;
        if (along <= 1e-6f) return false;
        point = ray.Origin + ray.Direction * (depth / along);
        return true;
    }

    private void MoveInDepth(float pixels)
    {
        var cam = camera!.Transform;
        var forward = cam.Forward;
        var depth = Vector3.Dot(target!.Position - cam.Position, forward);
        if (depth <= 0) return;
        var wanted = depth * MathF.Exp(DepthPerPixel * pixels);
        // Never nearer than the limit, nor pulled out past it by a drag toward the camera.
        wanted = MathF.Max(wanted, MathF.Min(depth, MinDepth));
        target.Position += forward * (wanted - depth);
    }

    private void TurnAboutUp(float radians) =>
        target!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians) * target.Rotation;

    private void StartScaleAt(float distance)
    {
        if (distance < MinFingerSpacingPixels) return;
        scaleFromDistance = distance;
        scaleFrom = target!.LocalScale;
    }

    private void ScaleFromStart(float factor)
    {
        var scale = scaleFrom;
        var largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var smallest = MathF.Min(MathF.Abs(scale.X), MathF.Min(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (factor > 1 && largest > 0) factor = MathF.Min(factor, MathF.Max(1, MaxScale / largest));
        if (factor < 1 && smallest > 0) factor = MathF.Max(factor, MathF.Min(1, MinScale / smallest));
        var wanted = scale * factor;
        if (target!.LocalScale != wanted) target.LocalScale = wanted;
    }
}
