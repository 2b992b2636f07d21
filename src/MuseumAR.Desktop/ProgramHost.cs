using System.Globalization;
using MuseumAR.ArSdk.World;
using MuseumAR.Automation;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Desktop.Platform;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Desktop;

/// <summary>
/// The desktop program: reads the command line, then runs the app headless with a script or in
/// the window. The headless road never touches a native library. What it knows of the app (the
/// script language, the scene names, how to make a run) it is handed by the program's entry.
/// </summary>
public sealed class ProgramHost
{
    private readonly TextWriter output;
    private readonly TextWriter error;
    private readonly ScriptRegistry scripts;

    /// <summary>
    /// Reads a command line for an app whose scripts speak <paramref name="scripts"/>; --scene is
    /// checked against <paramref name="sceneNames"/> when given. Messages go to the given writers.
    /// </summary>
    public ProgramHost(IReadOnlyList<string> args, TextWriter output, TextWriter error, ScriptRegistry scripts, IReadOnlyCollection<string>? sceneNames = null, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(scripts);
        this.output = output;
        this.error = error;
        this.scripts = scripts;
        CommandLine = CommandLineParser.Parse(args, sceneNames, environment);
    }

    /// <summary>What the command line asked for.</summary>
    public CommandLineResult CommandLine { get; }

    /// <summary>The host for the process's own command line and environment, with the app's script language and its scene names for checking --scene.</summary>
    public static ProgramHost FromCommandLine(string[] args, ScriptRegistry scripts, IReadOnlyCollection<string> sceneNames) =>
        new(args, Console.Out, Console.Error, scripts, sceneNames, Environment.GetEnvironmentVariable);

    /// <summary>Runs what the command line asked for and returns the process's exit status.</summary>
    public int Run(Func<HostSettings, IUrlOpener?, EngineRuntime> makeApp)
    {
        if (CommandLine.HelpRequested)
        {
            output.WriteLine(CommandLineParser.Usage);
            output.WriteLine();
            output.Write(ScriptReference.Text(scripts).Replace("\n", Environment.NewLine));
            output.WriteLine("(docs/scripting.md tells what each does.)");
            return 0;
        }
        if (CommandLine.Settings is not { } settings)
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: {CommandLine.Error}");
            error.WriteLine($"Run '{CommandLineParser.ProgramName} --help' for the options.");
            return 2;
        }
        foreach (var warning in settings.Warnings) error.WriteLine($"{CommandLineParser.ProgramName}: warning: {warning}");
        // Without a display the window library would end the process before a word is said. The
        // asking connection is held for the run, so the X server does not start over before the
        // window has connected (see DisplayCheck).
        using var display = settings.Headless ? null : DisplayCheck.Open();
        if (!settings.Headless && display is null)
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: {DisplayCheck.NoDisplay}");
            return 2;
        }
        // The hall is read whole before anything else is made: a file that cannot be used leaves nothing behind.
        if (ReadHall(settings) is not { } hall) return 2;
        settings = settings with { Hall = hall };
        string? temporary = null;
        if (settings.UsesTemporaryDataDirectory)
        {
            // A script never plays in the user's own data directory: it may delete maps and layouts.
            try { temporary = Directory.CreateTempSubdirectory("museumar-run-").FullName; }
            catch (Exception e) when (FileFailure.Is(e))
            {
                error.WriteLine($"{CommandLineParser.ProgramName}: cannot make a temporary data directory: {e.Message}");
                return 2;
            }
            settings = settings with { Engine = settings.Engine with { DataDirectory = temporary } };
            error.WriteLine($"{CommandLineParser.ProgramName}: this run's data directory is {temporary}");
        }
        try
        {
            return RunIn(settings, makeApp);
        }
        finally
        {
            if (temporary is not null) EndTemporary(temporary, settings.KeepData);
        }
    }

    private int RunIn(HostSettings settings, Func<HostSettings, IUrlOpener?, EngineRuntime> makeApp)
    {
        var directory = settings.Engine.DataDirectory;
        try { Directory.CreateDirectory(directory); }
        catch (Exception e) when (FileFailure.Is(e))
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: cannot use the data directory '{directory}': {e.Message}");
            return 2;
        }
        DataDirectoryLock? owner;
        int holder;
        try { owner = DataDirectoryLock.TryTake(directory, out holder); }
        catch (Exception e) when (FileFailure.Is(e))
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: cannot lock the data directory '{directory}': {e.Message}");
            return 2;
        }
        if (owner is null)
        {
            var who = holder > 0 ? holder.ToString(CultureInfo.InvariantCulture) : "unknown";
            error.WriteLine($"{CommandLineParser.ProgramName}: {directory} is in use by another MuseumAR (process {who}); use --data-dir for a second one");
            return 2;
        }
        using (owner)
        {
            if (!settings.SeedGiven && settings.ScriptPath is null)
                error.WriteLine($"{CommandLineParser.ProgramName}: this run's seed is {settings.Engine.Seed.ToString(CultureInfo.InvariantCulture)} (--seed repeats it)");
            if (settings.Headless)
            {
                var runtime = makeApp(settings, null);
                return ScriptedRuns.Run(settings, scripts, runtime, static rt => rt.RunFrame(rt.Options.Step), output, error);
            }
            var opener = new XdgUrlOpener();
            return WindowHost.RunProgram(settings, scripts, s =>
            {
                var runtime = makeApp(s, opener);
                // In the window nobody reads a trace: the app's warnings and errors must reach the terminal.
                runtime.Log.EchoTo(error);
                return BrowserNotice.Attach(runtime, opener);
            }, output, error);
        }
    }

    private Hall? ReadHall(HostSettings settings)
    {
        var choice = settings.HallChoice ?? Halls.BuiltInName;
        var path = Halls.Resolve(settings.Engine.AssetsDirectory, choice);
        if (Halls.IsName(choice) && !File.Exists(path))
        {
            var shipped = Halls.ShippedNames(settings.Engine.AssetsDirectory);
            error.WriteLine($"{CommandLineParser.ProgramName}: --hall: no hall named '{choice}' (shipped halls: {(shipped.Count == 0 ? "none" : string.Join(", ", shipped))}; a file needs its extension)");
            return null;
        }
        try
        {
            return Halls.Load(path, warning => error.WriteLine($"{CommandLineParser.ProgramName}: warning: {warning}"));
        }
        catch (HallFileException e)
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: {e.Message}");
            return null;
        }
    }

    private void EndTemporary(string directory, bool keep)
    {
        if (keep)
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: this run's data directory is kept: {directory}");
            return;
        }
        try { Directory.Delete(directory, recursive: true); }
        catch (Exception e) when (FileFailure.Is(e))
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: could not remove this run's data directory {directory}: {e.Message}");
        }
    }
}
