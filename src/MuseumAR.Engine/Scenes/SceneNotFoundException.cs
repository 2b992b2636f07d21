namespace MuseumAR.Engine.Scenes;

/// <summary>Thrown when a scene is asked for by a name that no registered scene has.</summary>
public sealed class SceneNotFoundException(string name, IEnumerable<string> known)
    : Exception($"Scene '{name}' cannot be loaded: no scene of that name is registered (known scenes: {string.Join(", ", known)})")
{
    /// <summary>The name that was asked for.</summary>
    public string SceneName { get; } = name;
}
