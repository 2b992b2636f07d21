using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using MuseumAR.SaveLoop;

namespace MuseumAR.App.Tests.Safety;

/// <summary>
/// The save loop running as a child process: counts the saves it reports and kills it with
/// SIGKILL. Only whole lines count, so a line cut off by the kill is not taken for a save.
/// </summary>
public sealed class SaveLoopChild : IDisposable
{
    private readonly Process process;
    private readonly Thread reader;
    private readonly object gate = new();
    private readonly StringBuilder stderr = new();
    private readonly List<(string Id, long Generation)> saves = [];
    private string? failure;

    private SaveLoopChild(Process process)
    {
        this.process = process;
        reader = new Thread(ReadOutput) { IsBackground = true, Name = "save loop output" };
        reader.Start();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginErrorReadLine();
    }

    /// <summary>The save loop's program, built beside the test project.</summary>
    public static string Dll
    {
        get
        {
            var path = typeof(SaveLoopChild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "SaveLoopDll").Value!;
            if (!File.Exists(path)) throw new FileNotFoundException($"the save loop is not built at {path}; build tests/MuseumAR.SaveLoop", path);
            return Path.GetFullPath(path);
        }
    }

    /// <summary>Starts the loop on a data directory, from a first generation.</summary>
    public static SaveLoopChild Start(string dataDirectory, long firstGeneration)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll);
        info.ArgumentList.Add(dataDirectory);
        info.ArgumentList.Add(firstGeneration.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add("20");
        return new SaveLoopChild(Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    /// <summary>The saves the child reported as done, in order.</summary>
    public IReadOnlyList<(string Id, long Generation)> Saves
    {
        get { lock (gate) return saves.ToList(); }
    }

    /// <summary>Waits until the child has reported this many saves; fails when it stops or reports a failed save first.</summary>
    public void WaitForSaves(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (saves.Count < count)
            {
                if (failure is not null) throw new InvalidOperationException($"the save loop reported: {failure}");
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !reader.IsAlive)
                    throw new TimeoutException($"the save loop reported {saves.Count} of {count} saves; stderr: {StandardError}");
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
        }
    }

    /// <summary>SIGKILL for the child and anything it started; returns once it is gone and its output is read.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        reader.Join();
        lock (gate)
            if (failure is not null) throw new InvalidOperationException($"the save loop reported: {failure}");
    }

    private string StandardError
    {
        get { lock (stderr) return stderr.ToString(); }
    }

    private void ReadOutput()
    {
        var pending = new StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = process.StandardOutput.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] != '\n') { pending.Append(buffer[i]); continue; }
                OnLine(pending.ToString());
                pending.Clear();
            }
        }
        lock (gate) Monitor.PulseAll(gate);
    }

    private void OnLine(string line)
    {
        lock (gate)
        {
            var parts = line.Split(' ');
            if (parts is ["saved", var id, var g] && LayoutGenerations.Ids.Contains(id))
                saves.Add((id, long.Parse(g, CultureInfo.InvariantCulture)));
            else if (line != "ready")
                failure ??= line;
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // already gone
        process.Dispose();
    }
}
