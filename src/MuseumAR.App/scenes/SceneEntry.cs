using MuseumAR.Engine;

namespace MuseumAR.App.Scenes;

/// <summary>One scene of the app: its name, the title and description the launcher shows, its builder, and whether the launcher lists it.</summary>
public sealed record SceneEntry(string Name, string Title, string Description, Action<EngineRuntime> Build, bool OnLauncher = true);
