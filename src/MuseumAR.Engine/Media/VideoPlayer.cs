using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Media;

/// <summary>
/// Plays a video file onto a texture: give it an address (file:// or https://) or a clip of the
/// streaming assets, prepare it (or just play), and show it through a mesh renderer's Texture. The
/// frame shown follows the playback time, which advances with game time while playing, at the
/// file's frame rate. Opening and decoding run on background jobs; their results arrive on the
/// main thread at the frame's dispatch point, so scripted runs see them in the same frame every run.
/// Failures (missing file, no decoder for it, web fetch failed) are logged, never thrown.
/// </summary>
public sealed class VideoPlayer : Component, ITextureSource
{
    /// <summary>The largest video file read: 2 GiB, less what an array cannot hold.</summary>
    public static readonly long MaxFileBytes = Math.Min(2L << 30, Array.MaxLength);

    /// <summary>Where the video comes from: a streaming-assets clip or the Url address.</summary>
    public VideoSourceMode Source = VideoSourceMode.Clip;

    /// <summary>Path of the video relative to the streaming assets, used in Clip mode.</summary>
    public string Clip = "";

    /// <summary>Start playing whenever the player is enabled.</summary>
    public bool PlayOnEnable;

    private string url = "";
    private int generation;
    private bool preparing, playRequested;
    private IVideoSource? source;
    private FrameDecodeJob? decoder;
    private Texture2D? texture;
    private int shownFrame = -1, wantedFrame = -1;
    private string address = "";
    private Texture2D? targetTexture;
    private VideoAspectMode aspectMode = VideoAspectMode.FitInside;
    private VideoSampleMap? sampleMap;

    /// <summary>Raised on the main thread once the video is open and its first frame decoded; once per preparation.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>The address played in Url mode: "file:///…" for a local file, "https://…" for a web copy. Changing it drops the prepared video.</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (url == value) return;
            url = value;
            if (Source == VideoSourceMode.Url) Unload();
        }
    }

    /// <summary>Start again from the beginning at the end of the video instead of stopping.</summary>
    public bool IsLooping { get; set; }

    /// <summary>True once the video is open and its first frame is ready.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>True while the playback time advances (asked to play, prepared, not at the end).</summary>
    public bool IsPlaying => playRequested && IsPrepared;

    /// <summary>The playback time in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>The index of the frame the playback time is at.</summary>
    public int Frame => FrameAt(Time);

    /// <summary>Frame width in pixels (0 before preparing).</summary>
    public int Width => source?.Width ?? 0;

    /// <summary>Frame height in pixels (0 before preparing).</summary>
    public int Height => source?.Height ?? 0;

    /// <summary>Frames per second of the file (0 before preparing).</summary>
    public double FrameRate => source?.FrameRate ?? 0;

    /// <summary>Number of frames (0 before preparing, or when the file does not say).</summary>
    public int FrameCount => source?.FrameCount ?? 0;

    /// <summary>Which decoder reads the video ("OpenCvSharp", "Motion-JPEG reader"...), or null before preparing.</summary>
    public string? DecoderName => source?.DecoderName;

    /// <summary>The video's length in seconds (0 when unknown).</summary>
    public double Length => FrameCount > 0 && FrameRate > 0 ? FrameCount / FrameRate : 0;

    /// <summary>The texture the frames are decoded into (null before the first frame, or when frames are not decoded).</summary>
    public Texture2D? Texture => texture.IsAlive() ? texture : null;

    /// <summary>
    /// A texture of the size the picture is shown at (a panel's proportions), or null: when set,
    /// every frame is drawn into it as <see cref="AspectMode"/> lays it out, and it is the picture
    /// the player shows. Without one the frames are shown as they are.
    /// </summary>
    public Texture2D? TargetTexture
    {
        get => targetTexture.IsAlive() ? targetTexture : null;
        set
        {
            targetTexture = value;
            DrawTarget();
        }
    }

    /// <summary>How frames are laid into <see cref="TargetTexture"/> (fit inside unless set); a change redraws the frame shown at once.</summary>
    public VideoAspectMode AspectMode
    {
        get => aspectMode;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "not an aspect mode");
            if (aspectMode == value) return;
            aspectMode = value;
            DrawTarget();
        }
    }

    /// <inheritdoc />
    Texture2D? ITextureSource.CurrentTexture => Texture is null ? null : TargetTexture ?? Texture;

    /// <summary>Opens the video and decodes its first frame; PrepareCompleted follows. Does nothing when prepared or preparing.</summary>
    public void Prepare()
    {
        if (IsPrepared || preparing) return;
        address = Source == VideoSourceMode.Url ? url : Clip;
        if (address.Length == 0)
        {
            Fail(Source == VideoSourceMode.Url ? "no address is set (Url is empty)" : "no clip is set (Clip is empty)");
            return;
        }
        preparing = true;
        if (Source == VideoSourceMode.Clip)
        {
            StartOpen(new VideoInput(address, Path.Combine(Runtime.App.Directories.StreamingAssets, address), null));
            return;
        }
        if (address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            Fetch(address);
            return;
        }
        if (LocalPath(address) is { } path) StartOpen(new VideoInput(address, path, null));
        else Fail("the address is neither file:// nor https://");
    }

    /// <summary>Plays from the playback time (prepares first when needed); after the end it starts again from the beginning.</summary>
    public void Play()
    {
        if (!IsPrepared) Prepare();
        if (IsPrepared && Length > 0 && Time >= Length) Time = 0;
        playRequested = true;
    }

    /// <summary>Holds the playback time and the picture; Play resumes from there.</summary>
    public void Pause() => playRequested = false;

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (!IsPrepared) return;
        if (playRequested) Advance(Runtime.Clock.DeltaTime);
        ShowFrame(Frame);
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed()
    {
        Unload();
        Runtime.Destroy(texture);
        texture = null;
    }

    private void Advance(double seconds)
    {
        Time += seconds;
        var length = Length;
        if (length <= 0 || Time < length) return;
        if (IsLooping) Time %= length;
        else
        {
            Time = length;
            playRequested = false;
        }
    }

    private int FrameAt(double time)
    {
        if (FrameRate <= 0) return 0;
        var frame = (int)Math.Floor(time * FrameRate + 1e-6);
        return FrameCount > 0 ? Math.Clamp(frame, 0, FrameCount - 1) : Math.Max(frame, 0);
    }

    /// <summary>Asks for a frame; at most one decode runs, and the newest wish is decoded when it ends.</summary>
    private void ShowFrame(int index)
    {
        if (decoder is null) return;
        wantedFrame = index;
        if (decoder.Busy || index == shownFrame) return;
        decoder.Start(index);
    }

    private void FrameDecoded(FrameDecodeJob job)
    {
        if (job != decoder) return; // a source dropped while its frame was decoding
        job.MarkDone();
        if (job.Error is { } error)
            Runtime.Log.Error($"VideoPlayer on '{SceneObject.Path}': frame {job.Index} of '{address}' could not be decoded: {error}");
        else if (texture.IsAlive())
        {
            job.Buffer.AsSpan().CopyTo(texture!.Data);
            texture.Apply();
            DrawTarget();
        }
        shownFrame = job.Index; // a frame that failed is not retried every frame
        if (wantedFrame != shownFrame && wantedFrame >= 0) ShowFrame(wantedFrame);
    }

    private void Fetch(string address)
    {
        var web = Runtime.Services.Find<IWebContent>();
        if (web is null)
        {
            Fail("no web content service is installed to fetch https addresses (the AR SDK installs one)");
            return;
        }
        var expected = generation;
        web.Get(address,
            bytes =>
            {
                if (expected != generation || SceneObject.IsGone) return;
                if (bytes is null || bytes.Length == 0) Fail("the web copy is empty");
                else StartOpen(new VideoInput(address, null, bytes));
            },
            reason =>
            {
                if (expected == generation && !SceneObject.IsGone) Fail($"fetching it failed: {reason}");
            });
    }

    private void StartOpen(VideoInput input)
    {
        var expected = generation;
        var native = Runtime.Services.Find<IVideoBackend>();
        var files = Runtime.Files;
        var main = Runtime.MainThread;
        var job = main.BeginJob();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            IVideoSource? opened = null;
            byte[]? first = null;
            string? error = null, note = null;
            try
            {
                opened = VideoOpener.Open(input, native, files, out note);
                if (opened.DecodesFrames)
                {
                    first = new byte[opened.Width * opened.Height * 3];
                    opened.DecodeFrame(0, first);
                }
            }
            catch (Exception e)
            {
                // Reported on the main thread; a throw here would end the process.
                error = e is VideoOpenException or InvalidDataException or IOException ? e.Message : e.ToString();
                opened?.Dispose();
                opened = null;
            }
            main.Post(job, () => Prepared(expected, opened, first, error, note));
            main.EndJob();
        });
    }

    private void Prepared(int expected, IVideoSource? opened, byte[]? first, string? error, string? note)
    {
        if (expected != generation || SceneObject.IsGone)
        {
            opened?.Dispose();
            return;
        }
        preparing = false;
        if (opened is null)
        {
            Fail(error ?? "it could not be opened");
            return;
        }
        source = opened;
        Time = 0;
        if (note is not null) Runtime.Log.Info($"VideoPlayer on '{SceneObject.Path}': '{address}' {note}");
        if (first is not null)
        {
            if (texture is null || texture.Width != opened.Width || texture.Height != opened.Height)
            {
                Runtime.Destroy(texture);
                texture = new Texture2D(opened.Width, opened.Height, TextureFormat.Rgb24) { Name = $"{SceneObject.Name} video" };
            }
            first.AsSpan().CopyTo(texture.Data);
            texture.Apply();
            DrawTarget();
            shownFrame = 0;
            // The first frame's array becomes the decode buffer: one buffer per opened video.
            decoder = new FrameDecodeJob(opened, first, Runtime.MainThread, FrameDecoded);
        }
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
    }

    // The frame shown, laid into the target texture by the aspect mode.
    private void DrawTarget()
    {
        if (TargetTexture is not { } target || Texture is not { } frame) return;
        VideoAspect.Draw(aspectMode, frame.Data, frame.Width, frame.Height, target, ref sampleMap);
        target.Apply();
    }

    /// <summary>Drops the opened video (after a running decode ends) and any preparation in flight.</summary>
    private void Unload()
    {
        generation++;
        preparing = false;
        IsPrepared = false;
        Time = 0;
        shownFrame = wantedFrame = -1;
        if (decoder is not null) decoder.Retire();
        else source?.Dispose();
        decoder = null;
        source = null;
    }

    private void Fail(string reason)
    {
        preparing = false;
        Runtime.Log.Error($"VideoPlayer on '{SceneObject.Path}' cannot play '{address}': {reason}");
    }

    /// <summary>The local path of a file:// address or of a plain absolute path; null for anything else.</summary>
    private static string? LocalPath(string address)
    {
        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile && string.IsNullOrEmpty(uri.Host) ? uri.LocalPath : null;
        return Path.IsPathFullyQualified(address) ? address : null;
    }
}
