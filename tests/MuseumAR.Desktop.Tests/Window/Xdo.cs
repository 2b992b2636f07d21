using System.Diagnostics;

namespace MuseumAR.Desktop.Tests.Window;

/// <summary>
/// Real X events for the window, through xdotool. Each call waits for xdotool to end while no frame
/// runs, so everything it sent is waiting for the window's next event poll, all together.
/// </summary>
internal static class Xdo
{
    /// <summary>Runs xdotool and returns what it printed; fails the test when it fails.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"xdotool is needed to drive the window (apt-get install xdotool): {e.Message}", e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(20_000)) { process.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end"); }
            if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {error}");
            // The X server hands the events to the window's connection right after; give them a moment to be there.
            Thread.Sleep(60);
            return output.Result;
        }
    }

    /// <summary>The id of this process's window (named MuseumAR; the window library sets the process id on it).</summary>
    public static string Window() =>
        Run("search", "--pid", Environment.ProcessId.ToString(), "--name", "^MuseumAR").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
}
