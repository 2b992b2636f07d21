using MuseumAR.Desktop.CommandLine;
using MuseumAR.Engine;

namespace MuseumAR.Desktop.Tests.Window;

/// <summary>What the tests of a real window share: a fresh data directory, and the settings of a fixed-step window run on it that opens a scene on a fixed morning.</summary>
public abstract class WindowRunTests : IDisposable
{
    /// <summary>The run's data directory.</summary>
    protected TempDataDirectory Data { get; } = new();

    /// <summary>A fixed-step window run of the app on <see cref="Data"/>, starting in <paramref name="scene"/> at 10:00 on 1 May 2024.</summary>
    protected HostSettings Settings(string scene) => new()
    {
        Engine = new EngineOptions { DataDirectory = Data.Path, FirstScene = scene, Now = new DateTime(2024, 5, 1, 10, 0, 0) },
        FixedStep = true,
    };

    /// <summary>Runs frames of the window, its events fed to the app.</summary>
    protected static void Frames(MuseumAR.Desktop.Window.WindowHost host, int count)
    {
        for (var i = 0; i < count; i++) host.RunFrame();
    }

    public void Dispose() => Data.Dispose();
}
