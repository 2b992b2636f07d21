namespace MuseumAR.App.Tests.Automation;

/// <summary>What a scripted run left: its exit status, what it wrote on standard error and its trace lines.</summary>
public sealed record ScriptResult(int ExitCode, string Errors, IReadOnlyList<string> Trace)
{
    /// <summary>Wall time of the script's own run, after the app was made (for reports; never asserted).</summary>
    public TimeSpan RunTime { get; init; }

    /// <summary>The trace as one text, a line each.</summary>
    public string TraceText => string.Join("\n", Trace);

    /// <summary>The trace lines of one type.</summary>
    public IEnumerable<string> OfType(string type) => Trace.Where(l => l.Contains($"\"type\":\"{type}\"", StringComparison.Ordinal));
}
