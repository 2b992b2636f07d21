using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Media;

/// <summary>
/// Decodes one frame of a player's source on a pool thread into the player's back buffer, then
/// hands it to the main thread. One job object per opened source, reused for every frame, so steady
/// playback allocates nothing; at most one decode of a source runs at a time.
/// </summary>
internal sealed class FrameDecodeJob : IThreadPoolWorkItem
{
    private readonly IVideoSource source;
    private readonly MainThreadQueue mainThread;
    private readonly Action<FrameDecodeJob> finished;
    private readonly Action finishOnMainThread;
    private bool running, retired;
    private long job; // the main-thread queue's number of the decode in flight

    public FrameDecodeJob(IVideoSource source, byte[] buffer, MainThreadQueue mainThread, Action<FrameDecodeJob> finished)
    {
        this.source = source;
        Buffer = buffer;
        this.mainThread = mainThread;
        this.finished = finished;
        finishOnMainThread = () => this.finished(this);
    }

    /// <summary>The source this job decodes.</summary>
    public IVideoSource Source => source;

    /// <summary>Where the decoded frame lands (Width × Height × 3, bottom row first).</summary>
    public byte[] Buffer { get; }

    /// <summary>The frame being or last decoded.</summary>
    public int Index { get; private set; } = -1;

    /// <summary>Why the last decode failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True while a decode is queued or running (main thread's view).</summary>
    public bool Busy { get; private set; }

    /// <summary>Queues the decode of a frame. Main thread; only when not Busy.</summary>
    public void Start(int index)
    {
        lock (this)
        {
            if (retired) return;
            running = true;
        }
        Busy = true;
        Index = index;
        Error = null;
        job = mainThread.BeginJob();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Called on the main thread when the result has been handed over.</summary>
    public void MarkDone() => Busy = false;

    /// <summary>Frees the source now, or as soon as a running decode has ended. Main thread.</summary>
    public void Retire()
    {
        lock (this)
        {
            if (retired) return;
            retired = true;
            if (running) return;
        }
        source.Dispose();
    }

    /// <summary>The decode itself, on a pool thread.</summary>
    public void Execute()
    {
        try { source.DecodeFrame(Index, Buffer); }
        catch (Exception e)
        {
            // A decoder failure must not end the process from a pool thread; the player logs it.
            Error = e is InvalidDataException or InvalidOperationException ? e.Message : e.ToString();
        }
        bool dispose;
        lock (this)
        {
            running = false;
            dispose = retired;
        }
        if (dispose) source.Dispose();
        else mainThread.Post(job, finishOnMainThread);
        mainThread.EndJob();
    }
}
