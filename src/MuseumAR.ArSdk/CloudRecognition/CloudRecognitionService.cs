using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.CloudRecognition;

/// <summary>
/// Recognises image targets in camera frames on the map service: the HTTP one when the app uses one
/// (the frame goes as a grey PNG to POST /v1/recognize), else the embedded one, in process
/// (<see cref="Embedded"/>). The work runs on the SDK's worker thread; the answer comes on the main
/// thread after the network's latency, which going offline and failing requests apply to as they do
/// to maps.
/// </summary>
public sealed class CloudRecognitionService
{
    private readonly HallSense sdk;

    internal CloudRecognitionService(HallSense sdk)
    {
        this.sdk = sdk;
        Embedded = new EmbeddedTargets(() => sdk.Hall.Paintings, sdk.Runtime.Options.Seed);
    }

    /// <summary>The embedded service's targets.</summary>
    public EmbeddedTargets Embedded { get; }

    /// <summary>Where frames are recognised, for a status line: "embedded", or the HTTP service's address.</summary>
    public string Where => sdk.MapService.Remote?.Address.ToString() ?? "embedded";

    /// <summary>
    /// Asks which target a frame (grey, rows from the top) shows: <paramref name="done"/> hears the
    /// match (null when nothing was recognised, or on failure) and an error text (empty unless it
    /// failed), on the main thread. The frame's pixels are read on the worker: they must stay as
    /// they are until the answer comes.
    /// </summary>
    internal void Recognize(byte[] grey, int width, int height, Action<CloudMatch?, string> done)
    {
        const string what = "Recognising the frame";
        if (sdk.Network.Decide(what) is { } refusal)
        {
            sdk.After(sdk.Network.LatencySeconds, () => done(null, refusal));
            return;
        }
        var remote = sdk.MapService.Remote;
        var cancel = sdk.MapService.SceneRequests;
        sdk.Worker.Run(() =>
        {
            CloudMatch? match = null;
            var error = "";
            try
            {
                match = remote is null ? Embedded.Recognize(grey, width, height) : remote.Recognize(PngEncoder.EncodeGrey(grey, width, height), cancel);
            }
            catch (MapServiceException e)
            {
                error = $"{what} failed: {e.Message}";
            }
            catch (OperationCanceledException)
            {
                error = $"{what} was cancelled: the scene ended";
            }
            sdk.Worker.Post(() =>
            {
                if (error.Length > 0) sdk.Runtime.Log.Error(error);
                sdk.After(sdk.Network.LatencySeconds, () => done(match, error));
            });
        });
    }
}
