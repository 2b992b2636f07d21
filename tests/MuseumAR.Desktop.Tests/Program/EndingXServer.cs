using System.Diagnostics;

namespace MuseumAR.Desktop.Tests.Program;

/// <summary>
/// A virtual X server of the test's own: on a display number it picks itself (-displayfd), reached
/// through its local socket only, and ending as soon as its last client leaves (-terminate), so that
/// a program that lets the server empty before its window has connected finds no display every time.
/// </summary>
public sealed class EndingXServer : IDisposable
{
    private readonly Process process;
    private readonly Task<string> errors;

    /// <summary>The Xvfb program on PATH, or null when it is not installed.</summary>
    public static string? Executable =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Starts the server and waits (at most half a minute) until it accepts clients.</summary>
    public EndingXServer()
    {
        var start = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-terminate", "-nolisten", "tcp", "-screen", "0", "640x480x24" }) start.ArgumentList.Add(a);
        process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        errors = process.StandardError.ReadToEndAsync();
        // The server writes its display number once it is ready for clients.
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out var display))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb gave no display number: {(errors.IsCompleted ? errors.Result : "(still running)")}");
        }
        Display = ":" + display;
    }

    /// <summary>The DISPLAY value that names this server.</summary>
    public string Display { get; }

    /// <summary>Waits for the server to end by itself; true when it did within the time.</summary>
    public bool Ended(TimeSpan within) => process.WaitForExit(within);

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); }
        catch (InvalidOperationException) { } // already gone
        process.WaitForExit();
        process.Dispose();
    }
}
