namespace MuseumAR.Engine.Logging;

/// <summary>The engine log: info, warning and error lines, kept and passed to listeners. Thread-safe.</summary>
public sealed class EngineLog
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Also echo every line to standard error (the desktop host turns this on).</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>A copy of every line written so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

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
            if (EchoToConsole) Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {text}");
            Written?.Invoke(entry);
        }
    }

    /// <summary>Number of lines of a level written so far.</summary>
    public int Count(LogLevel level)
    {
        lock (gate) return entries.Count(e => e.Level == level);
    }
}
