using MuseumAR.Engine;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Engine.Tests.Core;

/// <summary>A fresh runtime in a fresh temporary data directory, with a headless host.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(SceneRegistry? scenes = null, EngineOptions? options = null)
    {
        Runtime = new EngineRuntime((options ?? new EngineOptions()) with { DataDirectory = DataDirectory }, scenes ?? new SceneRegistry());
        Host = new HeadlessHost(Runtime);
    }

    private readonly TempDataDirectory data = new("museumar-tests");

    public string DataDirectory => data.Path;
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Frame(int count = 1) => Host.RunFrames(count);

    public void Dispose()
    {
        data.Dispose();
    }
}
