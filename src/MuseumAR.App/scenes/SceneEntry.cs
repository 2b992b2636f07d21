using MuseumAR.Engine;

namespace MuseumAR.App.Scenes;

/// <summary>
/// One scene of the app: its name, the title and description the launcher shows, its builder,
/// whether the launcher lists it, and whether it runs an AR session (and so can be left without the camera).
/// </summary>
public sealed record SceneEntry(string Name, string Title, string Description, Action<EngineRuntime> Build, bool OnLauncher = true, bool UsesCamera = true);
