using System.Diagnostics;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Desktop.Platform;

/// <summary>
/// Opens web pages with the desktop's default handler. The address is passed as one argument to
/// xdg-open, never through a shell, so nothing in it can become a command.
/// </summary>
public sealed class XdgUrlOpener : Engine.Platform.IUrlOpener
{
    /// <inheritdoc />
    public void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"Not opening '{address}': only http and https addresses are opened");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Could not open '{address}': {e.Message}");
        }
    }
}
