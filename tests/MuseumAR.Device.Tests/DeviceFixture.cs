using MuseumAR.Device.Android;
using MuseumAR.Engine;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.Device.Tests;

/// <summary>A fresh runtime on a fresh temporary data directory, with the device installed and every reported event kept.</summary>
public sealed class DeviceFixture : IDisposable
{
    public DeviceFixture(RuntimePlatform platform = RuntimePlatform.Android, int apiLevel = 28)
    {
        Runtime = new EngineRuntime(new EngineOptions { DataDirectory = DataDirectory, Platform = platform }, new SceneRegistry());
        Runtime.Events.Reported += Events.Add;
        Device = AndroidDevice.Install(Runtime, apiLevel);
        Host = new HeadlessHost(Runtime);
    }

    private readonly TempDataDirectory data = new("museumar-device-tests");

    public string DataDirectory => data.Path;
    public EngineRuntime Runtime { get; }
    public AndroidDevice? Device { get; }
    public HeadlessHost Host { get; }
    public List<TraceEvent> Events { get; } = new();

    public void Dispose()
    {
        data.Dispose();
    }
}
