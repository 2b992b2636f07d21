using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Device;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;
using MuseumAR.ArSdk.Popup;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>
/// The whole app opened on the spatial-map editor, in a fresh temporary data directory, with the
/// simulated AR SDK; popups are recorded with their display times. Steps a test can take: scan,
/// host a map, select cells, open views.
/// </summary>
public sealed class MapSessionFixture : IDisposable
{
    public static readonly DateTime DefaultNow = new(2024, 5, 18, 10, 30, 0);

    private readonly ReportedEvents<PopupEvent> popups;
    private readonly bool ownsDirectory;

    /// <summary>Opens the editor; on a data directory of the caller's (kept) when one is given, else a fresh one.</summary>
    public MapSessionFixture(EngineOptions? options = null, string? dataDirectory = null)
    {
        ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "museumar-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        var run = (options ?? new EngineOptions()) with { DataDirectory = DataDirectory, FirstScene = "SparseSpatialMap", Deterministic = true };
        if (run.Now is null) run = run with { Now = DefaultNow };
        Runtime = MuseumApp.Create(run);
        popups = new ReportedEvents<PopupEvent>(Runtime);
        Host = new HeadlessHost(Runtime);
        Host.RunFrames(3);
    }

    public string DataDirectory { get; }

    public EngineRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public HallSense Sdk => HallSense.Of(Runtime);

    public ViewManager Views => ViewManager.Instance ?? throw new InvalidOperationException("the editor has no view manager");

    public MapSession? Session => Views.CurrentMapSession;

    public CreateViewController CreateView => Get<CreateViewController>("CreateView");

    public MapGridController Grid => Get<MapGridController>("MapGrid");

    public string StoreDirectory => Path.Combine(DataDirectory, "persistent", "SparseSpatialMap");

    public IReadOnlyList<PopupEvent> Popups => popups.All;

    public int PopupCount(string text) => Popups.Count(p => p.Text == text);

    public IReadOnlyList<string> Errors => Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    public string[] RecordFiles() => Directory.Exists(StoreDirectory) ? Directory.GetFiles(StoreDirectory, "*.meta") : [];

    /// <summary>The first object of that name, inactive ones included.</summary>
    public SceneObject Obj(string name) =>
        Runtime.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"no object named '{name}'");

    public T Get<T>(string name) where T : class =>
        Obj(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(double s) => Host.RunSeconds(s);

    public void Until(Func<bool> condition, double timeoutSeconds = 30)
    {
        var frames = (int)Math.Ceiling(timeoutSeconds / Runtime.Options.Step);
        Assert.True(Host.RunUntil(condition, frames), $"the condition did not hold within {timeoutSeconds} s");
    }

    public void Click(string button) => Get<Button>(button).OnClick.Invoke();

    /// <summary>Opens the create view and walks the scan route until Save can be pressed.</summary>
    public void OpenCreateAndScan()
    {
        Click("Create");
        Sdk.Device.Follow(Sdk.Hall.FindRoute(DeviceRoutes.ScanName)!);
        Until(() => Get<Button>("SaveButton").Interactable);
    }

    /// <summary>Opens the upload form (Save), then uploads under the name.</summary>
    public void SaveAndUpload(string name)
    {
        CreateView.Save();
        Frames(2);
        Get<TextInput>("MapNameInput").Text = name;
        CreateView.Upload();
    }

    /// <summary>Scans, uploads and waits for the main view; returns the new record.</summary>
    public MapMeta HostMap(string name)
    {
        OpenCreateAndScan();
        SaveAndUpload(name);
        Until(() => Obj("MainView").ActiveSelf && Session is null);
        Frames(2);
        return MapMetaManager.LoadAll().Single(m => m.Map.Name == name);
    }

    public void Dispose()
    {
        if (!ownsDirectory) return;
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
