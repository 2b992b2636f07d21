using MuseumAR.Engine.Files;
using MuseumAR.Engine.Media;

namespace MuseumAR.ArSdk.Web;

/// <summary>
/// The simulated web (the machine has no internet): https://hallsense.example/videos/NAME serves
/// assets/videos/NAME after the network's latency; offline and failing requests as for the map
/// service. Only plain file names are served, so an address cannot reach other files.
/// </summary>
public sealed class SimulatedWeb : IWebContent
{
    /// <summary>Where the maker's sample videos are.</summary>
    public const string VideoBase = "https://hallsense.example/videos/";

    private readonly HallSense sdk;

    internal SimulatedWeb(HallSense sdk) => this.sdk = sdk;

    /// <inheritdoc />
    public void Get(string address, Action<byte[]> loaded, Action<string> failed)
    {
        var refusal = sdk.Network.Decide($"Fetching {address}");
        sdk.After(sdk.Network.LatencySeconds, () =>
        {
            if (refusal is not null) { failed(refusal); return; }
            if (!address.StartsWith(VideoBase, StringComparison.Ordinal))
            {
                failed($"{address}: not found (404)");
                return;
            }
            var name = Uri.UnescapeDataString(address[VideoBase.Length..]);
            if (name.Length == 0 || name.IndexOfAny(new[] { '/', '\\', '?', '#' }) >= 0 || name is "." or ".." || name.Contains(".."))
            {
                failed($"{address}: not found (404)");
                return;
            }
            var path = Path.Combine(sdk.Runtime.App.StreamingAssetsPath, "videos", name);
            if (!sdk.Runtime.Files.FileExists(path))
            {
                failed($"{address}: not found (404)");
                return;
            }
            byte[] bytes;
            try { bytes = sdk.Runtime.Files.ReadAllBytes(path, MuseumAR.Engine.Media.VideoPlayer.MaxFileBytes); }
            catch (Exception e) when (FileFailure.Is(e))
            {
                failed($"{address}: {e.Message}");
                return;
            }
            loaded(bytes);
        });
    }
}
