using MuseumAR.Automation;
using MuseumAR.Engine;

namespace MuseumAR.TestSupport;

/// <summary>Plays a script text against a runtime in process, as the command line does: parsed first (a broken script exits 2 and runs no frame), then run on the fixed step.</summary>
public static class ScriptPlay
{
    /// <summary>Parses the script with the registry and the runtime's step, and plays it.</summary>
    public static ScriptOutcome Run(EngineRuntime runtime, string script, ScriptRegistry registry)
    {
        var errors = new StringWriter { NewLine = "\n" };
        var trace = new StringWriter { NewLine = "\n" };
        int exit;
        try { exit = ScriptRun.Execute(runtime, Script.Parse(script, registry, runtime.Options.Step), trace, errors); }
        catch (ScriptException e)
        {
            errors.WriteLine(e.Message);
            exit = ScriptRun.CannotRun;
        }
        return new ScriptOutcome(exit, errors.ToString(), trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
