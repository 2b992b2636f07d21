using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SurfaceTracking;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.App.Demos;

/// <summary>
/// The surface panels' drag: every frame in which the single finger moves, the surface tracker is
/// asked once to align its target to the camera-image point under the finger. No smoothing and no
/// threshold; without a live tracker or this frame's camera parameters nothing happens.
/// </summary>
public static class SurfaceDrag
{
    /// <summary>Runs one frame of the drag; true when an alignment request was sent.</summary>
    public static bool Frame(EngineRuntime runtime, SurfaceTracker? tracker, ArSession? session)
    {
        if (!OneFingerDrag.TryGet(runtime, out var touch)) return false;
        var screenPoint = OneFingerDrag.Normalize(runtime, touch.Position);
        var live = tracker.IsAlive() ? tracker.Tracker : null;
        if (live is null || !session.IsAlive()) return false;
        if (session!.FrameCameraParameters is not { } parameters || session.Camera is not { } renderingCamera) return false;
        live.AlignTargetToCameraImagePoint(CameraImage.ScreenToImage(screenPoint, parameters, renderingCamera));
        return true;
    }
}
