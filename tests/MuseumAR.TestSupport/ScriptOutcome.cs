namespace MuseumAR.TestSupport;

/// <summary>How a script played in process ended: its exit status, what it wrote on standard error, and its trace lines.</summary>
public sealed record ScriptOutcome(int ExitCode, string Errors, IReadOnlyList<string> Trace)
{
    /// <summary>The trace lines of one type.</summary>
    public IEnumerable<string> OfType(string type) => Trace.Where(l => l.Contains($"\"type\":\"{type}\"", StringComparison.Ordinal));

    /// <summary>Everything, for an assertion's message.</summary>
    public string Dump => $"exit {ExitCode}\nstderr:\n{Errors}\ntrace:\n{string.Join("\n", Trace)}";
}
