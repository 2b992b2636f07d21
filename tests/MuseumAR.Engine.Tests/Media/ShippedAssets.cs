using MuseumAR.Engine.Platform;

namespace MuseumAR.Engine.Tests.Media;

/// <summary>Where the shipped videos and sounds lie in the source tree.</summary>
public static class ShippedAssets
{
    public static string Root => DataDirectories.FindAssets();

    public static string Video(string file) => Path.Combine(Root, "videos", file);

    public static string Sound(string file) => Path.Combine(Root, "sounds", file);
}
