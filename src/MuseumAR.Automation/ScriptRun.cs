using MuseumAR.Engine;

namespace MuseumAR.Automation;

/// <summary>
/// Runs a script against an app run: the one entry the command line (and the in-process test
/// helper) calls. Parse the script first with <see cref="Script.Load"/> or <see cref="Script.Parse"/>,
/// so a broken script fails before the app starts.
/// </summary>
public static class ScriptRun
{
    /// <summary>Exit status: the script ran to its end and every expect held.</summary>
    public const int Passed = 0;

    /// <summary>Exit status: an expect or wait-until failed (the script still ran to its end).</summary>
    public const int Failed = 1;

    /// <summary>Exit status: a line could not run (or the script could not be parsed).</summary>
    public const int CannotRun = 2;

    /// <summary>
    /// Plays the script frame by frame on the runtime's fixed step, writing the trace to
    /// <paramref name="trace"/> (when given; the caller owns it) and "line N: …" messages to
    /// <paramref name="errors"/>. Returns the exit status. Call it on the thread that runs the frames.
    /// <paramref name="runFrame"/> runs one frame of the runtime's fixed step; by default
    /// <c>runtime.RunFrame(runtime.Options.Step)</c>, a window host passes its own that also draws.
    /// Relative screenshot paths are taken from <paramref name="workingDirectory"/> (by default the
    /// process's working directory; a test gives its own, so runs side by side do not meet).
    /// </summary>
    public static int Execute(EngineRuntime runtime, Script script, TextWriter? trace, TextWriter errors, Action<EngineRuntime>? runFrame = null, string? workingDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(errors);
        using var writer = trace is null ? null : new TraceWriter(runtime, trace);
        using var run = new ScriptContext(runtime, script.Registry, writer, errors, runFrame ?? (static rt => rt.RunFrame(rt.Options.Step)))
        {
            WorkingDirectory = Path.GetFullPath(workingDirectory ?? "."),
        };
        return run.Play(script);
    }
}
