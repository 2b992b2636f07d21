using System.Diagnostics;
using System.Text.RegularExpressions;

namespace MuseumAR.Desktop.Tests.Program;

/// <summary>
/// The desktop program run as its own process, as a person runs it: arguments, environment
/// (variables set, or removed when given null) and the working directory of the repository.
/// </summary>
public sealed partial class ProgramRun : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout, stderr;

    private ProgramRun(Process process)
    {
        this.process = process;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The folder that holds MuseumAR.sln (the README's commands run there).</summary>
    public static string Repository
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "MuseumAR.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("no MuseumAR.sln above the test's folder");
        }
    }

    /// <summary>Starts the program built beside the tests.</summary>
    public static ProgramRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Repository,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "museumar.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return new ProgramRun(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    /// <summary>Runs the program to its end (at most two minutes) and returns its exit status and output.</summary>
    public static (int Exit, string Out, string Err) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var run = Start(args, environment);
        return run.WaitForExit(TimeSpan.FromMinutes(2));
    }

    public int Id => process.Id;

    /// <summary>True while the process runs.</summary>
    public bool Running => !process.HasExited;

    /// <summary>Waits for the end; fails the test when the program is still running after the timeout.</summary>
    public (int Exit, string Out, string Err) WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"the program did not end within {timeout.TotalSeconds} s; stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The directories a run named as its data directory on standard error ("… data directory is DIR").</summary>
    public static string[] NamedDataDirectories(string err) =>
        NamedDirectory().Matches(err).Select(m => m.Groups[1].Value).ToArray();

    [GeneratedRegex(@"^museumar: this run's data directory is (?:kept: )?(.+)$", RegexOptions.Multiline)]
    private static partial Regex NamedDirectory();

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // already gone
        process.Dispose();
    }
}
