namespace MuseumAR.Engine.Scenes;

/// <summary>The scenes the app ships, by name, each with the builder that makes its objects.</summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, Action<EngineRuntime> Build)> scenes = new();

    /// <summary>The registered scene names, in registration order.</summary>
    public IEnumerable<string> Names => scenes.Select(s => s.Name);

    /// <summary>Registers a scene (a later registration of the same name replaces the earlier).</summary>
    public SceneRegistry Add(string name, Action<EngineRuntime> build)
    {
        scenes.RemoveAll(s => s.Name == name);
        scenes.Add((name, build));
        return this;
    }

    /// <summary>True when a scene of that name is registered.</summary>
    public bool Contains(string name) => scenes.Exists(s => s.Name == name);

    internal Action<EngineRuntime> Builder(string name) =>
        scenes.Find(s => s.Name == name).Build ?? throw new SceneNotFoundException(name, Names);
}
