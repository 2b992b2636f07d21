using MuseumAR.Desktop.CommandLine;
using MuseumAR.Desktop.Window;
using MuseumAR.Desktop.Platform;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Desktop;

/// <summary>
/// The desktop program: reads the command line, then runs the app headless with a script or in
/// the window. The headless road never touches a native library.
/// </summary>
public sealed class ProgramHost
{
    private readonly TextWriter output;
    private readonly TextWriter error;

    /// <summary>Reads a command line; messages go to the given writers.</summary>
    public ProgramHost(IReadOnlyList<string> args, TextWriter output, TextWriter error, IReadOnlyCollection<string>? sceneNames = null)
    {
        this.output = output;
        this.error = error;
        CommandLine = CommandLineParser.Parse(args, sceneNames);
    }

    /// <summary>What the command line asked for.</summary>
    public CommandLineResult CommandLine { get; }

    /// <summary>The host for the process's own command line, with the app's scene names for checking --scene.</summary>
    public static ProgramHost FromCommandLine(string[] args) =>
        new(args, Console.Out, Console.Error, MuseumAR.App.Scenes.SceneList.Entries.Select(e => e.Name).ToArray());

    /// <summary>Runs what the command line asked for and returns the process's exit status.</summary>
    public int Run(Func<EngineOptions, IUrlOpener?, EngineRuntime> makeApp)
    {
        if (CommandLine.HelpRequested)
        {
            output.WriteLine(CommandLineParser.Usage);
            return 0;
        }
        if (CommandLine.Settings is not { } settings)
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: {CommandLine.Error}");
            error.WriteLine($"Run '{CommandLineParser.ProgramName} --help' for the options.");
            return 2;
        }
        if (settings.Headless)
        {
            var runtime = makeApp(settings.Engine, null);
            return ScriptedRuns.Run(settings, runtime, static rt => rt.RunFrame(rt.Options.Step), output, error);
        }
        var opener = new XdgUrlOpener();
        return WindowHost.RunProgram(settings, options => BrowserNotice.Attach(makeApp(options, opener), opener), output, error);
    }
}
