using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>What device sensing matches of a stored map, whichever version of features file it came from.</summary>
internal static class StoredDeviceMap
{
    /// <summary>The map's device features, or null when it has none.</summary>
    public static FeatureMap? Matching(this StoredMap map) =>
        map.Descriptors is { } d ? FeatureMap.Of(d, map.PointErrors) : map.ImageFeatures is { } image ? FeatureMap.FromFile(image) : null;
}
