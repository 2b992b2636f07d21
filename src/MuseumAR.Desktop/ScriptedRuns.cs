using MuseumAR.Desktop.CommandLine;
using MuseumAR.Engine;

namespace MuseumAR.Desktop;

/// <summary>Where the desktop program hands a run with --script to the script runner.</summary>
public static class ScriptedRuns
{
    /// <summary>
    /// Plays the script of the settings against the runtime and returns the exit status (0 done,
    /// 1 an expectation failed, 2 the script cannot run). <paramref name="runFrame"/> advances one
    /// frame: a plain fixed step headless, a step plus drawing in the window.
    /// </summary>
    public static int Run(HostSettings settings, EngineRuntime runtime, Action<EngineRuntime> runFrame, TextWriter output, TextWriter error)
    {
        error.WriteLine("scripted runs are not available yet");
        return 2;
    }
}
