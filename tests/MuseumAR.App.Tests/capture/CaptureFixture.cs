using MuseumAR.ArSdk;
using MuseumAR.Device.Android;
using MuseumAR.Device.Ios;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.App.Tests.Capture;

/// <summary>
/// A fresh runtime on a fresh temporary data directory with a small screen, a main camera, the
/// simulated device of its platform, and every reported event and log line kept.
/// </summary>
public sealed class CaptureFixture : IDisposable
{
    public static readonly DateTime DefaultNow = new(2024, 5, 18, 9, 5, 3);

    public CaptureFixture(RuntimePlatform platform = RuntimePlatform.Android, DateTime? now = null, bool installDevice = true)
    {
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = DataDirectory,
            Platform = platform,
            ScreenWidth = 108,
            ScreenHeight = 192,
            Now = now ?? DefaultNow,
        }, new SceneRegistry());
        Runtime.Events.Reported += Events.Add;
        Runtime.Log.Written += Logs.Add;
        Runtime.Files.Changed += c => { if (c.Operation == FileOperation.Write) FileWrites.Add(c.Path); };
        HallSense.Install(Runtime);
        if (installDevice)
        {
            AndroidDevice.Install(Runtime);
            IosPhotoHook.Install(Runtime);
        }
        Host = new HeadlessHost(Runtime);
        var camera = Runtime.CreateObject("MainCamera").AddComponent<Camera>();
        camera.IsMain = true;
        Camera = camera;
    }

    private readonly TempDataDirectory data = new("museumar-capture-tests");

    public string DataDirectory => data.Path;
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public List<TraceEvent> Events { get; } = new();
    public List<LogEntry> Logs { get; } = new();

    public IEnumerable<T> OfType<T>() where T : TraceEvent => Events.OfType<T>();

    /// <summary>Full paths of the files written, in order (a replace is one write).</summary>
    public List<string> FileWrites { get; } = new();

    public IEnumerable<string> LogTexts(LogLevel level) => Logs.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>An object at the top level with the given active flag.</summary>
    public SceneObject Make(string name, bool active = true)
    {
        var obj = Runtime.CreateObject(name);
        obj.SetActive(active);
        return obj;
    }

    public void Dispose()
    {
        data.Dispose();
    }
}
