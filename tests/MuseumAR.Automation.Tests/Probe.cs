using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Tests;

public enum ProbeMode { Idle, Busy }

/// <summary>A component with operations and settings for invoke and set, and ways to make the app report things.</summary>
public sealed class Probe : Component
{
    public int Count;
    public readonly List<string> Changes = new();
    public float Speed;
    public string Label = "";
    public ProbeMode Mode;
    public readonly int Fixed = 3;
    public bool Flag { get; set; }
    public int ReadOnly => 5;

    public long QuitAtFrame = -1;

    protected override void OnFrame()
    {
        if (Runtime.Clock.Frame == QuitAtFrame) Runtime.App.Quit();
    }

    public void Load(string scene) => Runtime.LoadScene(scene);
    public void KeepMe() => Runtime.KeepAcrossScenes(SceneObject);
    public void Add(int n) => Count += n;
    public void Add(int a, int b) => Count += a + b;
    public void Scale(float by) => Speed *= by;
    public void Say(string text) => Runtime.Log.Info(text);
    public void Warn(string text) => Runtime.Log.Warning(text);
    public void Fail() => throw new InvalidOperationException("probe failure");
    public void Quit() => Runtime.App.Quit();
    public void Open(string address) => Runtime.App.OpenUrl(address);
    public void Note(string text) => Runtime.Events.Report(new NoteEvent(text, 2.0f));
    public void Write(string relative) => Runtime.Files.WriteAllText(Full(relative), "x");
    public void Delete(string relative) => Runtime.Files.Delete(Full(relative));

    public void Send(string relative) => Runtime.Events.Report(new SendEvent("SEND", new Dictionary<string, string?> { ["stream"] = "file://" + Full(relative) }, "Share"));

    /// <summary>Writes a file on another thread as a background job, as the worker does.</summary>
    public void WriteFromWorker(string relative)
    {
        Runtime.MainThread.BeginJob();
        var files = Runtime.Files;
        var path = Full(relative);
        new Thread(() =>
        {
            try { files.WriteAllText(path, "w"); }
            finally { Runtime.MainThread.EndJob(); }
        }).Start();
    }

    private string Full(string relative)
    {
        var path = Path.Combine(Runtime.App.Directories.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
