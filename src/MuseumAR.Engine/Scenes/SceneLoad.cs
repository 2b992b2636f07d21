namespace MuseumAR.Engine.Scenes;

/// <summary>The handle of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>True once the scene has replaced the previous one.</summary>
    public bool IsDone { get; internal set; }
}
