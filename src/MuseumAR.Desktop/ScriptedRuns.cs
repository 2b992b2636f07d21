using MuseumAR.Automation;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;

namespace MuseumAR.Desktop;

/// <summary>Where the desktop program hands a run with --script to the script runner.</summary>
public static class ScriptedRuns
{
    /// <summary>
    /// Plays the script of the settings, in the app's script language <paramref name="scripts"/>,
    /// against the runtime and returns the exit status (0 done, 1 an expectation failed, 2 the script
    /// cannot run). <paramref name="runFrame"/> advances one frame: a plain fixed step headless, a
    /// step plus drawing in the window.
    /// </summary>
    public static int Run(HostSettings settings, ScriptRegistry scripts, EngineRuntime runtime, Action<EngineRuntime> runFrame, TextWriter output, TextWriter error)
    {
        Script script;
        try { script = Script.Load(settings.ScriptPath!, scripts, settings.Engine.Step); }
        catch (ScriptException e)
        {
            error.WriteLine(e.Message);
            return ScriptRun.CannotRun;
        }
        TraceFile? trace = null;
        if (settings.TracePath is { } path && !TraceFile.TryOpen(path, error, out trace)) return ScriptRun.CannotRun;
        using (trace) return ScriptRun.Execute(runtime, script, trace, error, runFrame);
    }
}
