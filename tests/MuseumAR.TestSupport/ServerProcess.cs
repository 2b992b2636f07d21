using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace MuseumAR.TestSupport;

/// <summary>The service as its own process on loopback, on a port the system picks, started from its build output.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> output;

    private ServerProcess(Process process, Uri address, List<string> output)
    {
        this.process = process;
        this.output = output;
        Address = address;
    }

    public Uri Address { get; }

    public int Id => process.Id;

    /// <summary>What the service printed so far (standard output and error, each line as it came).</summary>
    public string Output { get { lock (output) return string.Join("\n", output); } }

    public static string Dll => typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "MapServiceDll").Value!;

    /// <summary>Starts the service on <paramref name="dataDirectory"/> (SQLite), or with no data directory when <paramref name="extra"/> names the store (--database).</summary>
    public static ServerProcess Start(string? dataDirectory, params string[] extra) => StartWith(null, dataDirectory, extra);

    /// <summary>As <see cref="Start(string?, string[])"/>, with variables added to the service's environment.</summary>
    public static ServerProcess StartWith(IReadOnlyDictionary<string, string>? environment, string? dataDirectory, params string[] extra)
    {
        var store = dataDirectory is null ? Array.Empty<string>() : new[] { "--data", dataDirectory };
        var start = StartInfo(new[] { "--urls", "http://127.0.0.1:0" }.Concat(store).Concat(extra), environment);
        var p = Process.Start(start)!;
        var lines = new List<string>();
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Take(string? line)
        {
            if (line is null) { found.TrySetException(new InvalidOperationException("the service ended before it listened:\n" + string.Join("\n", lines))); return; }
            lock (lines) lines.Add(line);
            var m = Regex.Match(line, @"^MuseumAR map service listening on (http://127\.0\.0\.1:\d+)");
            if (m.Success) found.TrySetResult(new Uri(m.Groups[1].Value));
        }
        p.OutputDataReceived += (_, e) => Take(e.Data);
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!found.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException("the service did not say where it listens within 60 s:\n" + string.Join("\n", lines));
        }
        return new ServerProcess(p, found.Task.Result, lines);
    }

    /// <summary>Runs the service with <paramref name="args"/> until it ends by itself, as a refused start does: its exit status and everything it printed.</summary>
    public static (int ExitCode, string Output) RunToExit(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var p = Process.Start(StartInfo(args, environment))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the service kept running:\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, (stderr.Result + stdout.Result).Trim());
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // A server the load bench or a test kills would leave its debugger pipes and diagnostic socket in the temporary folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return start;
    }

    /// <summary>Ends the process at once, as a crash or SIGKILL would.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: false); // SIGKILL on Linux
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
