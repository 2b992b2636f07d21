using MuseumAR.ArSdk.Dense;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;

namespace MuseumAR.App.Demos;

/// <summary>
/// The lines the demo panels have in common, written the same way in every panel; a value that is
/// not there shows as "-".
/// </summary>
public static class StatusLines
{
    /// <summary>Shown for a value that is not there.</summary>
    public const string Missing = "-";

    /// <summary>"VIO Device Type: " and the device in use, or "-" before the camera device has chosen one.</summary>
    public static void DeviceType(StatusText text, MotionTrackingCamera? vioCamera)
    {
        var device = vioCamera.IsAlive() ? vioCamera.Device : null;
        text.Line().Append("VIO Device Type: ").Append(device is null ? Missing : ArValueNames.Of(device.Type));
    }

    /// <summary>"Tracking Status: " and the world root's status, or "-" while the session has no world root.</summary>
    public static void TrackingStatus(StatusText text, ArSession? session)
    {
        var root = session.IsAlive() ? session.WorldRoot : null;
        text.Line().Append("Tracking Status: ").Append(root.IsAlive() ? ArValueNames.Of(root.TrackingStatus) : Missing);
    }

    /// <summary>"CenterMode: " and the session's centre mode.</summary>
    public static void CenterMode(StatusText text, ArSession? session) =>
        text.Line().Append("CenterMode: ").Append(session.IsAlive() ? ArValueNames.Of(session.CenterMode) : Missing);

    /// <summary>"Sparse Point Cloud Count: " and the points of the worker's localized map, or "-" while there is none.</summary>
    public static void SparsePointCount(StatusText text, SparseMapWorker? worker)
    {
        var map = worker.IsAlive() ? worker.LocalizedMap : null;
        var line = text.Line().Append("Sparse Point Cloud Count: ");
        if (map.IsAlive()) line.Append(map.PointCloud.Count); else line.Append(Missing);
    }

    /// <summary>
    /// "Inliers: " and the inliers of the worker's last match, or "-" before the first; only when the
    /// worker localizes by matching features (device sensing), else no line at all.
    /// </summary>
    public static void Inliers(StatusText text, SparseMapWorker? worker)
    {
        if (!worker.IsAlive() || !worker.MatchesFeatures) return;
        var line = text.Line().Append("Inliers: ");
        if (worker.LocalizationInliers is { } inliers) line.Append(inliers); else line.Append(Missing);
    }

    /// <summary>"Dense Mesh Block Count: " and the builder's mesh blocks.</summary>
    public static void DenseBlockCount(StatusText text, DenseMeshBuilder? dense)
    {
        var line = text.Line().Append("Dense Mesh Block Count: ");
        if (dense.IsAlive()) line.Append(dense.MeshBlocks.Count); else line.Append(Missing);
    }

    /// <summary>"Tracked: " and the names of the tracked targets among <paramref name="controllers"/>, in their order, or "-" while none is.</summary>
    public static void Tracked(StatusText text, IReadOnlyList<ImageTargetController> controllers)
    {
        var line = text.Line().Append("Tracked: ");
        var first = true;
        for (var i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (!c.IsAlive() || !c.IsTracked || c.Target is null) continue;
            if (!first) line.Append(", ");
            line.Append(c.Target.Name);
            first = false;
        }
        if (first) line.Append(Missing);
    }

    /// <summary>"Target Status: Tracked" or "Target Status: Not Tracked".</summary>
    public static void TargetStatus(StatusText text, bool tracked) =>
        text.Line().Append("Target Status: ").Append(tracked ? "Tracked" : "Not Tracked");

    /// <summary>"Matched Features: " and the matches the target's last sighting explained, or "-" while it is not tracked.</summary>
    public static void MatchedFeatures(StatusText text, bool tracked, int inliers)
    {
        var line = text.Line().Append("Matched Features: ");
        if (tracked) line.Append(inliers); else line.Append(Missing);
    }

    /// <summary>An empty line, "Gesture Instruction", then one help line per gesture.</summary>
    public static void GestureHelp(StatusText text, IReadOnlyList<string> helpLines)
    {
        text.Line("");
        text.Line("Gesture Instruction");
        for (var i = 0; i < helpLines.Count; i++) text.HelpLine(helpLines[i]);
    }
}
