using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Engine.Automation;

/// <summary>
/// Writes the trace of a run as JSON lines, each flushed as it is written: scene loads, log lines,
/// files, web pages, quit, the events the layers report, and the script's own snapshots, expects
/// and errors. Every line carries the frame and game time it happened in. Events that arrive on
/// another thread (the worker writing a file) are written at the end of the frame they happened
/// in, after that frame's main-thread lines, so two runs of a script give the same bytes.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly EngineRuntime runtime;
    private readonly TextWriter output;
    private readonly object gate = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly List<(string Type, KeyValuePair<string, object?>[] Members)> fromOtherThreads = new();
    private readonly string dataRoot;
    private readonly string dataRootSlashed;
    private readonly MemoryStream buffer = new();
    private bool disposed;

    /// <summary>Starts tracing a runtime into a writer (the caller owns the writer); the thread that makes it is the main thread.</summary>
    public TraceWriter(EngineRuntime runtime, TextWriter output)
    {
        this.runtime = runtime;
        this.output = output;
        dataRoot = runtime.App.Directories.Root.TrimEnd(Path.DirectorySeparatorChar);
        dataRootSlashed = dataRoot.Replace('\\', '/');
        runtime.SceneLoaded += OnSceneLoaded;
        runtime.Log.Written += OnLog;
        runtime.Files.Changed += OnFile;
        runtime.App.UrlOpened += OnUrl;
        runtime.App.QuitAsked += OnQuit;
        runtime.Events.Reported += OnEvent;
        runtime.FrameEnded += FlushOtherThreads;
    }

    /// <summary>Writes one line of a type with its members (in order), from any thread.</summary>
    public void Write(string type, params (string Name, object? Value)[] members) =>
        Write(type, members.Select(m => new KeyValuePair<string, object?>(m.Name, m.Value)).ToArray());

    /// <summary>Writes one line of a type with its members (in order), from any thread.</summary>
    public void Write(string type, KeyValuePair<string, object?>[] members)
    {
        lock (gate)
        {
            if (disposed) return;
            if (Environment.CurrentManagedThreadId != mainThread) { fromOtherThreads.Add((type, members)); return; }
            WriteLine(type, members);
        }
    }

    /// <summary>Writes "{data}" in place of the data directory's absolute path.</summary>
    public string Scrub(string text)
    {
        if (text.Contains(dataRoot, StringComparison.Ordinal)) text = text.Replace(dataRoot, "{data}", StringComparison.Ordinal);
        if (dataRootSlashed != dataRoot && text.Contains(dataRootSlashed, StringComparison.Ordinal))
            text = text.Replace(dataRootSlashed, "{data}", StringComparison.Ordinal);
        return text;
    }

    /// <summary>Stops listening, writes what other threads left and flushes.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            runtime.SceneLoaded -= OnSceneLoaded;
            runtime.Log.Written -= OnLog;
            runtime.Files.Changed -= OnFile;
            runtime.App.UrlOpened -= OnUrl;
            runtime.App.QuitAsked -= OnQuit;
            runtime.Events.Reported -= OnEvent;
            runtime.FrameEnded -= FlushOtherThreads;
            WriteOtherThreads();
            disposed = true;
            output.Flush();
        }
    }

    private void OnSceneLoaded(string name) => Write("scene", ("name", name));

    private void OnLog(LogEntry e) => Write("log", ("level", e.Level.ToString().ToLowerInvariant()), ("text", e.Text));

    private void OnFile(FileChange change)
    {
        if (change.Operation is not (FileOperation.Write or FileOperation.Delete)) return;
        var dirs = runtime.App.Directories;
        // The simulated map service and the map cache stand for other machines and the SDK's own store.
        if (IsUnder(change.Path, dirs.MapService) || IsUnder(change.Path, dirs.MapCache)) return;
        if (dirs.Relative(change.Path) is not { } relative) return;
        Write("file", ("op", change.Operation == FileOperation.Write ? "write" : "delete"), ("path", relative));
    }

    private void OnUrl(string address) => Write("url", ("address", address));

    private void OnQuit() => Write("quit");

    private void OnEvent(RunEvent e)
    {
        var members = e.Members.ToArray();
        // Members that are paths, not texts holding one: a path in the data directory is written relative to it.
        for (var i = 0; i < members.Length; i++)
        {
            var (name, value) = members[i];
            if ((e.Type, name) is ("share", "file") && value is string path) members[i] = new(name, RelativePath(path));
            else if ((e.Type, name) is ("media-scan", "paths") && value is IEnumerable<string> paths) members[i] = new(name, paths.Select(RelativePath).ToArray());
        }
        Write(e.Type, members);
    }

    private string RelativePath(string path) =>
        Path.IsPathFullyQualified(path) && runtime.App.Directories.Relative(path) is { } relative ? relative : path;

    private void FlushOtherThreads()
    {
        lock (gate)
        {
            if (!disposed) WriteOtherThreads();
        }
    }

    private void WriteOtherThreads()
    {
        if (fromOtherThreads.Count == 0) return;
        foreach (var (type, members) in fromOtherThreads) WriteLine(type, members);
        fromOtherThreads.Clear();
    }

    private void WriteLine(string type, KeyValuePair<string, object?>[] members)
    {
        buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Math.Max(0, runtime.Clock.Frame));
            w.WriteNumber("time", Math.Round(runtime.Clock.Time, 6));
            w.WriteString("type", type);
            TraceJson.WriteMembers(w, members, Scrub);
            w.WriteEndObject();
        }
        output.Write(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        output.Write('\n');
        output.Flush();
    }

    private static bool IsUnder(string path, string directory)
    {
        var rel = Path.GetRelativePath(directory, path);
        return !rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }
}
