using MuseumAR.Device.Android;
using MuseumAR.Engine;
using MuseumAR.Engine.Automation;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Device.Tests;

/// <summary>A fresh runtime on a fresh temporary data directory, with the device installed and every reported event kept.</summary>
public sealed class DeviceFixture : IDisposable
{
    public DeviceFixture(RuntimePlatform platform = RuntimePlatform.Android, int apiLevel = 28)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-device-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Runtime = new EngineRuntime(new EngineOptions { DataDirectory = DataDirectory, Platform = platform }, new SceneRegistry());
        Runtime.Events.Reported += Events.Add;
        Device = AndroidDevice.Install(Runtime, apiLevel);
        Host = new HeadlessHost(Runtime);
    }

    public string DataDirectory { get; }
    public EngineRuntime Runtime { get; }
    public AndroidDevice? Device { get; }
    public HeadlessHost Host { get; }
    public List<TraceEvent> Events { get; } = new();

    public void Dispose()
    {
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}
