using MuseumAR.ArSdk.Gestures;
using MuseumAR.Engine.Core;

namespace MuseumAR.App.Demos;

/// <summary>The four switches a panel turns its touch gesture controller on with, in the controller's order.</summary>
public readonly record struct GestureSwitches(bool OneFingerMove, bool TwoFingerMove, bool TwoFingerScale, bool TwoFingerRotate)
{
    /// <summary>Every gesture: the motion-tracking panels.</summary>
    public static GestureSwitches All => new(true, true, true, true);

    /// <summary>Pinch and twist only; the panel itself moves the object with one finger (the surface panels).</summary>
    public static GestureSwitches ScaleAndRotate => new(false, false, true, true);

    /// <summary>Pinch only; the panel itself moves the object with one finger (the map-building panels).</summary>
    public static GestureSwitches ScaleOnly => new(false, false, true, false);

    /// <summary>
    /// Turns the controller on for the object that carries it, with the scene's main camera. Does
    /// nothing without a controller or a main camera: a scene without them has nothing to move.
    /// </summary>
    public void TurnOn(TouchGestureController? control)
    {
        if (!control.IsAlive()) return;
        var camera = control.Runtime.MainCamera;
        if (camera is null)
        {
            control.Runtime.Log.Warning($"The touch gesture controller on '{control.SceneObject.Path}' was not turned on: the scene has no main camera");
            return;
        }
        control.TurnOn(control.Transform, camera, OneFingerMove, TwoFingerMove, TwoFingerScale, TwoFingerRotate);
    }
}
