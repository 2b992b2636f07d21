using MuseumAR.Engine;

namespace MuseumAR.App.Scenes;

/// <summary>The scenes of one app run (the table, plus any a test adds), kept on the runtime for the launcher.</summary>
public sealed class AppScenes(IReadOnlyList<SceneEntry> entries)
{
    /// <summary>The scenes in launcher order.</summary>
    public IReadOnlyList<SceneEntry> Entries { get; } = entries;

    /// <summary>The scenes of the runtime's app run.</summary>
    public static IReadOnlyList<SceneEntry> Of(EngineRuntime runtime) => runtime.Services.Get<AppScenes>().Entries;
}
