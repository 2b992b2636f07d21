using MuseumAR.ArSdk;
using MuseumAR.Engine;

namespace MuseumAR.Desktop.Platform;

/// <summary>
/// Tells the user when a web page could not be opened: the failure is logged and the message popup
/// names the address to open by hand. The app itself does not react to a page that did not open;
/// this is the desktop's own notice, delivered on the main thread at the frame's dispatch point.
/// </summary>
public static class BrowserNotice
{
    /// <summary>Seconds the notice stays up (the length of the app's failure messages).</summary>
    public const float Seconds = 5;

    /// <summary>The notice for an address.</summary>
    public static string Text(string address) => $"Open {address} in a browser";

    /// <summary>Shows the notice on this runtime whenever the opener fails, and logs the addresses it refuses there; returns the runtime.</summary>
    public static EngineRuntime Attach(EngineRuntime runtime, XdgUrlOpener opener)
    {
        opener.Log = runtime.Log;
        opener.Failed += (address, why) => runtime.MainThread.Post(() =>
        {
            runtime.Log.Error($"Could not open '{address}': {why}");
            if (HallSense.Find(runtime) is { } sdk) sdk.Popup.Enqueue(Text(address), Seconds);
        });
        return runtime;
    }
}
