using MuseumAR.Engine;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.App.Scenes;

/// <summary>
/// The one table of the app's scenes, in launcher order. A scene is listed here only once it
/// exists, so the launcher's buttons are always exactly the scenes that can be opened.
/// </summary>
public static class SceneList
{
    /// <summary>The scene the app starts on.</summary>
    public const string FirstScene = "Launcher";

    /// <summary>The scenes; those on the launcher get a button each, in this order.</summary>
    public static IReadOnlyList<SceneEntry> Entries { get; } = new SceneEntry[]
    {
        new("Launcher", "MuseumAR", "The list of samples", LauncherScene.Build, OnLauncher: false),
        new("SparseSpatialMap", "Spatial map editor",
            "Scan a part of the hall and upload it as a map, then place benches, statues, signs and video panels on it; they come back where you left them.",
            SparseSpatialMapScene.Build),
        new("Demo", "Interface demo", "A tour of the interface toolkit", DemoScene.Build, OnLauncher: false),
    };

    /// <summary>A registry holding the given scenes.</summary>
    public static SceneRegistry CreateRegistry(IEnumerable<SceneEntry> entries)
    {
        var registry = new SceneRegistry();
        foreach (var e in entries) registry.Add(e.Name, e.Build);
        return registry;
    }
}
