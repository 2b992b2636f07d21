namespace MuseumAR.Engine.Logging;

/// <summary>The engine log: debug, info, warning and error lines, kept and passed to listeners. Thread-safe.</summary>
public sealed class EngineLog
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();
    private TextWriter? echo;
    private LogLevel echoFrom = LogLevel.Warning;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>A copy of every line written so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    /// <summary>
    /// Echoes the lines of <paramref name="from"/> and above to <paramref name="writer"/> as "[level] text",
    /// those written so far first (the desktop host echoes warnings and errors to standard error); null stops it.
    /// </summary>
    public void EchoTo(TextWriter? writer, LogLevel from = LogLevel.Warning)
    {
        lock (gate)
        {
            echo = writer;
            echoFrom = from;
            if (writer is null) return;
            foreach (var e in entries) Echo(e);
        }
    }

    /// <summary>Writes a debug line.</summary>
    public void Debug(string text) => Write(LogLevel.Debug, text);

    /// <summary>Writes an info line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line of the given level.</summary>
    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        lock (gate)
        {
            entries.Add(entry);
            Echo(entry);
            Written?.Invoke(entry);
        }
    }

    /// <summary>Number of lines of a level written so far.</summary>
    public int Count(LogLevel level)
    {
        lock (gate) return entries.Count(e => e.Level == level);
    }

    private void Echo(LogEntry e)
    {
        if (echo is null || e.Level < echoFrom) return;
        echo.WriteLine($"[{e.Level.ToString().ToLowerInvariant()}] {e.Text}");
        echo.Flush();
    }
}
