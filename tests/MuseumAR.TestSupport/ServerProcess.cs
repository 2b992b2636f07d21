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
    public static ServerProcess Start(string? dataDirectory, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var store = dataDirectory is null ? Array.Empty<string>() : new[] { "--data", dataDirectory };
        foreach (var a in new[] { Dll, "--urls", "http://127.0.0.1:0" }.Concat(store).Concat(extra)) start.ArgumentList.Add(a);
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
