using System.Diagnostics;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Desktop.Platform;

/// <summary>
/// Opens web pages with the desktop's default handler. The address is passed as one argument to
/// xdg-open, never through a shell, so nothing in it can become a command. When the handler cannot
/// be started, or ends with a failure status (no browser to open the page with), <see cref="Failed"/>
/// is raised with the address and why, so the window can log it and tell the user where to go instead.
/// </summary>
public sealed class XdgUrlOpener : Engine.Platform.IUrlOpener
{
    private readonly string command;

    /// <summary>Opens pages with the given program (xdg-open by default), which takes the address as its one argument.</summary>
    public XdgUrlOpener(string command = "xdg-open") => this.command = command;

    /// <summary>Raised with the address and why when it could not be opened; on whatever thread noticed (the handler's exit comes on a pool thread).</summary>
    public event Action<string, string>? Failed;

    /// <summary>Where an address that is not a web page's is logged as refused (the app run's log, once it is attached).</summary>
    public EngineLog? Log { get; set; }

    /// <inheritdoc />
    public void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log?.Error($"Not opening '{address}': only http and https addresses are opened");
            return;
        }
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        string? lastError = null;
        // Both pipes are drained, so a chatty handler never blocks on a full one.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data; };
        // A handler that ends at once can exit before its pipes are being read: the exit waits for
        // that, or it would dispose the process under the reads and the address would fail twice.
        var reading = new ManualResetEventSlim();
        var ended = 0;
        process.Exited += (_, _) =>
        {
            // Waiting for the exit inside this handler can raise Exited a second time; one notice per failure.
            if (Interlocked.Exchange(ref ended, 1) == 1) return;
            reading.Wait();
            int status;
            try
            {
                process.WaitForExit(); // the pipes' last lines are in
                status = process.ExitCode;
            }
            finally
            {
                process.Dispose();
                reading.Dispose();
            }
            if (status != 0) Fail(address, $"{command} ended with status {status}{(lastError is null ? "" : $" ({lastError})")}");
        };
        var started = false;
        try
        {
            started = process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A handler that started tells its failure by its exit status; one that could not start, here.
            if (started) return;
            process.Dispose();
            reading.Dispose();
            Fail(address, e.Message);
        }
        finally
        {
            if (started) reading.Set();
        }
    }

    private void Fail(string address, string why) => Failed?.Invoke(address, why);
}
