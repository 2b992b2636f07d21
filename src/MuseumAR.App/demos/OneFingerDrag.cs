using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Input;

namespace MuseumAR.App.Demos;

/// <summary>
/// The gate of the panels' one-finger drags: exactly one touch is down, its finger is not over the
/// interface, and it moved in this frame. A touch that just began, stands still or ended does nothing.
/// </summary>
public static class OneFingerDrag
{
    /// <summary>The moving touch of this frame, when there is exactly one finger down, off the interface, and it moved.</summary>
    public static bool TryGet(EngineRuntime runtime, out Touch touch)
    {
        touch = default;
        var input = runtime.Input;
        if (input.TouchCount != 1) return false;
        var first = input.GetTouch(0);
        if (runtime.Ui.IsPointerOverUi(first.FingerId)) return false;
        if (first.Phase != TouchPhase.Moved) return false;
        touch = first;
        return true;
    }

    /// <summary>A pixel position as a point of the screen in 0..1 (origin bottom-left).</summary>
    public static Vector2 Normalize(EngineRuntime runtime, Vector2 pixel) =>
        new(pixel.X / runtime.Screen.Width, pixel.Y / runtime.Screen.Height);
}
