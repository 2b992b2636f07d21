using MuseumAR.Automation;
using MuseumAR.Device.Android;
using MuseumAR.Engine;

namespace MuseumAR.App.Tests.Automation;

/// <summary>
/// Runs a script text against a fresh app in a fresh temporary data directory, in process, the way
/// the command line runs one with --headless --script: the script is parsed before the app starts
/// (a broken script exits 2 without starting it) and the run uses the fixed step.
/// </summary>
public static class ScriptHarness
{
    /// <summary>The local date and time every harness run starts at, unless the options say otherwise.</summary>
    public static readonly DateTime DefaultNow = new(2024, 5, 18, 10, 30, 0);

    /// <summary>
    /// Runs the script. <paramref name="options"/> may set the platform, screen, seed, scene…; the data
    /// directory is always a fresh one (or <paramref name="dataDirectory"/> when given, which is kept).
    /// <paramref name="inspect"/> sees the runtime after the run, before the directory is removed. On
    /// Android the simulated device reports <paramref name="androidApiLevel"/>; with
    /// <paramref name="mapService"/> the app uses the HTTP map service at that address. The script's
    /// screenshots go under <paramref name="workingDirectory"/> (kept), or by default into a fresh
    /// folder removed with the run, never into the test process's own working directory.
    /// <paramref name="prepare"/> sees the app before its first frame (to make files fail, say).
    /// </summary>
    public static ScriptResult Run(string script, EngineOptions? options = null, string? dataDirectory = null, Action<EngineRuntime>? inspect = null,
        int androidApiLevel = AndroidDevice.DefaultApiLevel, Uri? mapService = null, MuseumAR.ArSdk.World.Hall? hall = null, string? workingDirectory = null,
        Action<EngineRuntime>? prepare = null)
    {
        var errors = new StringWriter { NewLine = "\n" };
        Script parsed;
        try { parsed = Script.Parse(script, MuseumApp.Scripting, (options ?? new EngineOptions()).Step); }
        catch (ScriptException e)
        {
            errors.WriteLine(e.Message);
            return new ScriptResult(ScriptRun.CannotRun, errors.ToString(), Array.Empty<string>());
        }

        var temporary = dataDirectory is null;
        var directory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "museumar-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            var runOptions = (options ?? new EngineOptions { Now = DefaultNow }) with { DataDirectory = directory, Deterministic = true };
            var runtime = MuseumApp.Create(runOptions, androidApiLevel: androidApiLevel, mapService: mapService, hall: hall);
            prepare?.Invoke(runtime);
            var trace = new StringWriter { NewLine = "\n" };
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var exit = ScriptRun.Execute(runtime, parsed, trace, errors, workingDirectory: workingDirectory ?? directory + ".files");
            watch.Stop();
            inspect?.Invoke(runtime);
            var lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return new ScriptResult(exit, errors.ToString(), lines) { RunTime = watch.Elapsed };
        }
        finally
        {
            if (temporary)
            {
                try { Directory.Delete(directory, recursive: true); }
                catch (IOException) { }
            }
            if (workingDirectory is null && Directory.Exists(directory + ".files"))
            {
                try { Directory.Delete(directory + ".files", recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
