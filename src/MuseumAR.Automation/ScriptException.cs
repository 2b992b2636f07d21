namespace MuseumAR.Automation;

/// <summary>A script line that cannot be parsed or cannot run; the message reads "line N: …".</summary>
public sealed class ScriptException : Exception
{
    /// <summary>Makes the error of a line (1-based; 0 for the script as a whole).</summary>
    public ScriptException(int line, string problem)
        : base(line > 0 ? $"line {line}: {problem}" : problem)
    {
        Line = line;
        Problem = problem;
    }

    /// <summary>The line the error is on (1-based), or 0 when it concerns the whole script.</summary>
    public int Line { get; }

    /// <summary>The message without its "line N:" prefix.</summary>
    public string Problem { get; }
}
