using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The ten lines of the editor's status panel, and an eleventh when the SDK localizes by matching
/// features (device sensing): the inliers of its last match, so a tester sees why a map did or did
/// not localize. The panel is written every frame; the text is made again only when one of its
/// values changed, so a steady frame allocates nothing.
/// </summary>
internal sealed class StatusText
{
    private const string Missing = "-";
    private (string Separator, DeviceType? Device, MotionTrackingStatus? Tracking, MapWorkingMode? Working,
        LocalizationMode? Localization, MapInfo? Info, int? Points, bool Matching, int? Inliers)? last;
    private string text = string.Empty;

    /// <summary>The panel's text for these values; "-" stands for each value that is not there; the inlier line only when <paramref name="matching"/>.</summary>
    public string Text(string separator, DeviceType? device, MotionTrackingStatus? tracking, MapWorkingMode? working,
        LocalizationMode? localization, MapInfo? info, int? points, bool matching = false, int? inliers = null)
    {
        var now = (separator, device, tracking, working, localization, info, points, matching, inliers);
        if (last is { } before && before.Equals(now)) return text;
        last = now;
        text = string.Join(separator,
            "VIO Device",
            "\tType: " + (device?.ToString() ?? Missing),
            "\tTracking Status: " + (tracking?.ToString() ?? Missing),
            "Sparse Spatial Map",
            "\tWorking Mode: " + (working?.ToString() ?? Missing),
            "\tLocalization Mode: " + (localization?.ToString() ?? Missing),
            "Localized Map",
            "\tName: " + (info?.Name ?? Missing),
            "\tID: " + (info?.ID ?? Missing),
            "\tPoint Cloud Count: " + (points?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? Missing));
        if (matching) text += separator + "\tInliers: " + (inliers?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? Missing);
        return text;
    }
}
