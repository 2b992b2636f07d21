using MuseumAR.Engine;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Engine.Tests.Core;

/// <summary>A fresh runtime in a fresh temporary data directory, with a headless host.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(SceneRegistry? scenes = null, EngineOptions? options = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Runtime = new EngineRuntime((options ?? new EngineOptions()) with { DataDirectory = DataDirectory }, scenes ?? new SceneRegistry());
        Host = new HeadlessHost(Runtime);
    }

    public string DataDirectory { get; }
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Frame(int count = 1) => Host.RunFrames(count);

    public void Dispose()
    {
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}
