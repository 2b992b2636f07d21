using System.Collections;
using System.Numerics;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;
using SpatialMap_SparseSpatialMap;

namespace ImageTracking_Video;

/// <summary>
/// The video panel on an image target: hidden until its video has an address, the target is found
/// and the video is prepared; it plays while the target is found and pauses when it is lost, and it
/// takes the target image's proportions at every find. The source is found as for a video prop.
/// </summary>
public sealed class VideoPlayerAgent : Component
{
    /// <summary>The video file relative to the streaming assets, "/" between folders.</summary>
    public string VideoInStreamingAssets = "";

    /// <summary>When the target is found, scale the panel to the target image's aspect ratio.</summary>
    public bool FitTarget = true;

    /// <summary>The folder of the web copies (must begin with https://), used on Android from API level 29 on.</summary>
    public string WebBaseAddress = VideoSource.DefaultWebBaseAddress;

    private ImageTargetController? controller;
    private MeshRenderer? meshRenderer;
    private VideoPlayer? player;
    private bool ready;
    private bool prepared;
    private bool found;

    /// <summary>The show-and-play rule: before ready nothing but hiding; then shown only when found and prepared, playing while found, paused while lost.</summary>
    public static (bool Shown, VideoCommand Command) Rule(bool ready, bool found, bool prepared) =>
        !ready ? (false, VideoCommand.None)
        : found ? (prepared, VideoCommand.Play)
        : (false, VideoCommand.Pause);

    /// <summary>The panel's local scale for a target image of an aspect ratio (width over height).</summary>
    public static Vector3 FittedScale(float aspectRatio) => new(1, 1 / aspectRatio, 1);

    /// <summary>The copy step: writes the video's bytes to the path on the worker thread, then gives the player the copy.</summary>
    public IEnumerator WriteFile(string path, byte[] data) =>
        VideoSource.WriteFile(this, player!, path, data, () =>
        {
            ready = true;
            StatusChanged();
        });

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        controller = GetComponentInParent<ImageTargetController>();
        meshRenderer = GetComponent<MeshRenderer>();
        StatusChanged();
        player = GetComponent<VideoPlayer>();
        if (player is null)
        {
            Runtime.Log.Error($"VideoPlayerAgent on '{SceneObject.Path}' has no VideoPlayer beside it");
            return;
        }
        var start = VideoSource.Resolve(this, player, VideoInStreamingAssets, WebBaseAddress, WriteFile);
        if (start == VideoSourceStart.Unavailable) return;
        // A direct address makes the agent ready, but the rule waits for the first target event.
        if (start == VideoSourceStart.Given) ready = true;

        if (controller is not null)
        {
            controller.TargetFound += OnTargetFound;
            controller.TargetLost += OnTargetLost;
        }
        player.PrepareCompleted += OnPrepareCompleted;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (controller is not null)
        {
            controller.TargetFound -= OnTargetFound;
            controller.TargetLost -= OnTargetLost;
        }
        if (player is not null) player.PrepareCompleted -= OnPrepareCompleted;
    }

    private void OnTargetFound()
    {
        if (FitTarget && controller?.Target is { } image) Transform.LocalScale = FittedScale(image.AspectRatio);
        found = true;
        StatusChanged();
    }

    private void OnTargetLost()
    {
        found = false;
        StatusChanged();
    }

    private void OnPrepareCompleted(VideoPlayer _)
    {
        prepared = true;
        StatusChanged();
    }

    private void StatusChanged()
    {
        var (shown, command) = Rule(ready, found, prepared);
        if (meshRenderer.IsAlive()) meshRenderer.Enabled = shown;
        if (!player.IsAlive()) return;
        if (command == VideoCommand.Play) player.Play();
        else if (command == VideoCommand.Pause) player.Pause();
    }
}
