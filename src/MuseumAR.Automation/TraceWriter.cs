using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using MuseumAR.Automation.Events;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation;

/// <summary>
/// Writes the trace of a run as JSON lines, each flushed as it is written: scene loads, log lines (not debug ones),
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
    private readonly List<TraceEvent> fromOtherThreads = new();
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

    /// <summary>Writes an event's line, from any thread (another thread's at the end of its frame).</summary>
    public void Write(TraceEvent e)
    {
        lock (gate)
        {
            if (disposed) return;
            if (Environment.CurrentManagedThreadId != mainThread) { fromOtherThreads.Add(e); return; }
            WriteLine(e);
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

    private void OnSceneLoaded(string name) => Write(new SceneEvent(name));

    // Debug lines (what native libraries say in the window) differ from machine to machine: a trace compares equal without them.
    private void OnLog(LogEntry e)
    {
        if (e.Level != LogLevel.Debug) Write(new LogEvent(e.Level.ToString().ToLowerInvariant(), e.Text));
    }

    private void OnFile(FileChange change)
    {
        if (change.Operation is not (FileOperation.Write or FileOperation.Delete)) return;
        var dirs = runtime.App.Directories;
        // Folders a layer keeps out (a simulated service's store, say) stand for other machines or a library's own files.
        if (dirs.IsKeptOutOfTrace(change.Path)) return;
        if (dirs.Relative(change.Path) is not { } relative) return;
        Write(new FileEvent(change.Operation == FileOperation.Write ? "write" : "delete", relative));
    }

    private void OnUrl(string address) => Write(new UrlEvent(address));

    private void OnQuit() => Write(new QuitEvent());

    private void OnEvent(TraceEvent e) => Write(e);

    // A path member in the data directory is written relative to it; any other path as it is.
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
        foreach (var e in fromOtherThreads) WriteLine(e);
        fromOtherThreads.Clear();
    }

    private void WriteLine(TraceEvent e)
    {
        buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Math.Max(0, runtime.Clock.Frame));
            w.WriteNumber("time", Math.Round(runtime.Clock.Time, 6));
            w.WriteString("type", TraceEventShape.Of(e).Type);
            TraceJson.WriteEvent(w, e, Scrub, RelativePath);
            w.WriteEndObject();
        }
        output.Write(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        output.Write('\n');
        output.Flush();
    }
}
