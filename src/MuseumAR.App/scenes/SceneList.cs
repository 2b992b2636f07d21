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
    public static string FirstScene => "Demo";

    /// <summary>The scenes: name, the text the launcher shows for it, and its builder.</summary>
    public static IReadOnlyList<SceneEntry> Entries { get; } = new SceneEntry[]
    {
        new("Demo", "A tour of the interface toolkit", DemoScene.Build),
    };

    /// <summary>A registry holding every scene of the table.</summary>
    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        foreach (var e in Entries) registry.Add(e.Name, e.Build);
        return registry;
    }
}

/// <summary>One scene of the app.</summary>
public sealed record SceneEntry(string Name, string Description, Action<EngineRuntime> Build);
