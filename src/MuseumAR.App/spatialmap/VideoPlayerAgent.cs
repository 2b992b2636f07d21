using System.Collections;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Media;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The video of a video prop: finds a playable source for the prop's video on its first frame and
/// then plays or pauses it as <see cref="Playable"/> says. The edit view's dragger sets the flag so
/// that only a selected prop plays; where nothing sets it (the preview view) the video plays once ready.
/// </summary>
public sealed class VideoPlayerAgent : Component
{
    /// <summary>The video file relative to the streaming assets, "/" between folders.</summary>
    public string VideoInStreamingAssets = "";

    private VideoPlayer? player;
    private bool ready;
    private bool playable = true;

    /// <summary>The folder of the web copies (must begin with https://), used on Android from API level 29 on.</summary>
    public string WebBaseAddress = VideoSource.DefaultWebBaseAddress;

    /// <summary>Whether the video may play; applied at once when ready, else when it becomes ready.</summary>
    public bool Playable
    {
        get => playable;
        set
        {
            playable = value;
            StatusChanged();
        }
    }

    /// <summary>True once the player has been given the video's address.</summary>
    public bool IsReady => ready;

    /// <summary>The play rule: nothing before ready; then play when playable, pause when not.</summary>
    public void StatusChanged()
    {
        if (!ready || !player.IsAlive()) return;
        if (playable) player!.Play();
        else player!.Pause();
    }

    /// <summary>The copy step: writes the video's bytes to the path on the worker thread, then gives the player the copy.</summary>
    public IEnumerator WriteFile(string path, byte[] data) =>
        VideoSource.WriteFile(this, player!, path, data, BecomeReady);

    /// <inheritdoc />
    protected override void OnEnabled() => StatusChanged();

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        player = GetComponent<VideoPlayer>();
        if (player is null)
        {
            Runtime.Log.Error($"VideoPlayerAgent on '{SceneObject.Path}' has no VideoPlayer beside it");
            return;
        }
        if (VideoSource.Resolve(this, player, VideoInStreamingAssets, WebBaseAddress, WriteFile) == VideoSourceStart.Given)
            BecomeReady();
    }

    private void BecomeReady()
    {
        ready = true;
        StatusChanged();
    }
}
