using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Media;

/// <summary>
/// Records what the screen shows into a Motion-JPEG AVI file, at a fixed rate of game time. The
/// owner calls <see cref="CaptureFrame"/> once a frame after the frame is drawn; every frame of
/// video that is due by then is taken there — the screen as a screenshot of that frame would show
/// it, shrunk by a whole factor — and encoded and written on a pool thread, one frame after the
/// other. A frame whose game time spans several video frames stands for all of them, so the video
/// lasts as long as the recording did, whatever the frame rate of the run. Results come back to
/// the main thread at its fixed point of the frame, so with <c>--script</c> a run records the same
/// file every time. A file failure (a full disk) or reaching the file size limit ends the recording
/// there: the file is closed with the frames it holds and still plays.
/// </summary>
public sealed class ScreenRecorder : IThreadPoolWorkItem
{
    private const int Buffers = 3;

    private readonly EngineRuntime runtime;
    private readonly StreamedFile file;
    private readonly AviVideoWriter writer;
    private readonly JpegEncoder encoder;
    private readonly int screenWidth, screenHeight, factor;
    private readonly double startTime;
    // Both under their own lock: plain collections reuse their arrays, so steady recording allocates nothing.
    private readonly Stack<Texture2D> free = new();
    private readonly Queue<Job> jobs = new();
    private readonly uint[] frame;
    private byte[] jpeg = new byte[256 * 1024];
    private int jpegLength;
    private int pumping;
    private double stopTime;
    private int framesTaken;

    // Written by the pool thread, read by the main thread only where results are handed over.
    private volatile bool failed;
    private int framesWritten;

    private ScreenRecorder(EngineRuntime runtime, string path, StreamedFile file, AviVideoWriter writer, int factor, int framesPerSecond, int quality)
    {
        this.runtime = runtime;
        Path = path;
        this.file = file;
        this.writer = writer;
        this.factor = factor;
        FramesPerSecond = framesPerSecond;
        screenWidth = runtime.Screen.Width;
        screenHeight = runtime.Screen.Height;
        Width = screenWidth / factor;
        Height = screenHeight / factor;
        frame = new uint[Width * Height];
        encoder = new JpegEncoder(quality);
        for (var i = 0; i < Buffers; i++) free.Push(new Texture2D(screenWidth, screenHeight, TextureFormat.Rgba32) { Name = "ScreenRecording" });
        startTime = runtime.Clock.Time;
        IsRecording = true;
    }

    /// <summary>
    /// Starts recording into a new file at <paramref name="path"/> (its folder made when missing):
    /// <paramref name="framesPerSecond"/> frames of game time, each the screen shrunk by the smallest
    /// whole factor that brings its height to at most <paramref name="maxHeight"/>, as JPEG pictures of
    /// <paramref name="quality"/> 1..100. Throws an IOException (or UnauthorizedAccessException) when
    /// the file cannot be made, and before anything is recorded.
    /// </summary>
    public static ScreenRecorder Start(EngineRuntime runtime, string path, int framesPerSecond = 30, int maxHeight = 960, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (framesPerSecond is < 1 or > 120) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), $"a recording takes 1 to 120 frames a second, got {framesPerSecond}");
        if (maxHeight < 8) throw new ArgumentOutOfRangeException(nameof(maxHeight), $"a recording's frames are at least 8 pixels high, got {maxHeight}");
        var factor = Math.Max(1, (runtime.Screen.Height + maxHeight - 1) / maxHeight);
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (folder is not null && !runtime.Files.DirectoryExists(folder)) runtime.Files.CreateDirectory(folder);
        var file = runtime.Files.CreateStreamed(path);
        AviVideoWriter writer;
        try
        {
            writer = AviVideoWriter.Begin(file, runtime.Screen.Width / factor, runtime.Screen.Height / factor, framesPerSecond);
        }
        catch
        {
            file.Close();
            throw;
        }
        return new ScreenRecorder(runtime, file.Path, file, writer, factor, framesPerSecond, quality);
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>Width of the video's frames in pixels.</summary>
    public int Width { get; }

    /// <summary>Height of the video's frames in pixels.</summary>
    public int Height { get; }

    /// <summary>Frames of video per second of game time, as the file says.</summary>
    public int FramesPerSecond { get; }

    /// <summary>True from the start until <see cref="Stop"/> or a failure ended the recording.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>Seconds of game time recorded: since the start, or from the start to the end once it has ended.</summary>
    public double Elapsed => (IsRecording ? runtime.Clock.Time : stopTime) - startTime;

    /// <summary>Frames of video taken so far (some may still be on their way into the file).</summary>
    public int FramesTaken => framesTaken;

    /// <summary>Raised on the main thread, once, when the file is finished: after <see cref="Stop"/>, or when a failure or the size limit ended the recording.</summary>
    public event Action<RecordingResult>? Ended;

    /// <summary>Takes the frames of video that are due by now; call once a frame, after the frame is drawn.</summary>
    public void CaptureFrame()
    {
        if (!IsRecording) return;
        var due = (int)Math.Floor((runtime.Clock.Time - startTime) * FramesPerSecond + 1e-6) + 1;
        var count = due - framesTaken;
        if (count <= 0) return;
        framesTaken = due;
        Texture2D? screen;
        lock (free) free.TryPop(out screen);
        if (screen is not null)
        {
            runtime.Rendering.ActiveTarget = null;
            runtime.Renderer.ReadPixels(runtime, null, new Rect(0, 0, screenWidth, screenHeight), screen, 0, 0);
            Queue(new Job(JobKind.Picture, screen, count));
        }
        else Queue(new Job(JobKind.Repeat, null, count)); // the encoder is behind (a slow window): the last picture stays on
    }

    /// <summary>Ends the recording: the frames taken are written, then the file is finished and <see cref="Ended"/> raised.</summary>
    public void Stop()
    {
        if (!IsRecording) return;
        End();
        Queue(new Job(JobKind.Finish, null, 0));
    }

    private void End()
    {
        IsRecording = false;
        stopTime = runtime.Clock.Time;
    }

    private enum JobKind { Picture, Repeat, Finish }

    private readonly record struct Job(JobKind Kind, Texture2D? Screen, int Count)
    {
        public long Number { get; init; }
    }

    // Jobs run one after the other on a pool thread; each is a begun main-thread job until it has
    // run, so a deterministic frame waits for those begun before it.
    private void Queue(Job job)
    {
        lock (jobs) jobs.Enqueue(job with { Number = runtime.MainThread.BeginJob() });
        if (Interlocked.Exchange(ref pumping, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Runs the queued jobs, on a pool thread (the recorder is its own work item, so queueing allocates nothing).</summary>
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            while (Next(out var job))
            {
                try { Run(job); }
                finally { runtime.MainThread.EndJob(); }
            }
            Volatile.Write(ref pumping, 0);
            // A job queued after the queue looked empty and before the flag fell would wait for ever.
            bool empty;
            lock (jobs) empty = jobs.Count == 0;
            if (empty || Interlocked.Exchange(ref pumping, 1) != 0) return;
        }
    }

    private bool Next(out Job job)
    {
        lock (jobs) return jobs.TryDequeue(out job);
    }

    private void Run(Job job)
    {
        try
        {
            if (job.Kind == JobKind.Finish)
            {
                if (!failed) Finish(job.Number, null);
                return;
            }
            if (failed) return;
            if (job.Kind == JobKind.Picture)
            {
                Shrink(job.Screen!);
                jpegLength = encoder.Encode(frame, Width, Height, ref jpeg);
            }
            if (jpegLength == 0) return; // nothing to repeat yet
            for (var i = 0; i < job.Count; i++)
            {
                if (!writer.Fits(jpegLength))
                {
                    Fail(job.Number, RecordingEnd.SizeLimit, $"the video reached {AviVideoWriter.MaxFileBytes / (1 << 20)} MB, the most one file holds");
                    return;
                }
                writer.WriteFrame(jpeg.AsSpan(0, jpegLength));
                Interlocked.Increment(ref framesWritten);
            }
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            Fail(job.Number, RecordingEnd.Failed, e.Message);
        }
        catch (Exception e)
        {
            // A fault of the code must not end the process from a pool thread; the recording ends with it.
            Fail(job.Number, RecordingEnd.Failed, e.ToString());
        }
        finally
        {
            if (job.Screen is { } screen)
                lock (free) free.Push(screen);
        }
    }

    private void Fail(long number, RecordingEnd end, string message)
    {
        failed = true;
        runtime.MainThread.Post(number, () => { if (IsRecording) End(); });
        Finish(number, (end, message));
    }

    private void Finish(long number, (RecordingEnd End, string Message)? failure)
    {
        string? indexNote = null;
        string? closeFailure = null;
        try
        {
            if (writer.Finish() is { } e) indexNote = e.Message;
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            closeFailure = e.Message;
        }
        var result = new RecordingResult(Path, Volatile.Read(ref framesWritten), Width, Height, FramesPerSecond,
            failure?.End ?? (closeFailure is null ? RecordingEnd.Stopped : RecordingEnd.Failed), failure?.Message ?? closeFailure, indexNote);
        runtime.MainThread.Post(number, () =>
        {
            lock (free)
                foreach (var screen in free) screen.Destroy();
            Ended?.Invoke(result);
        });
    }

    // The screen (rows from the bottom) shrunk by the whole factor, each video pixel the mean of the
    // screen pixels it covers; the video keeps the screen's top rows and left columns where the
    // screen does not divide evenly.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Shrink(Texture2D screen)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(screen.Data.AsSpan());
        if (factor == 1)
        {
            pixels[..frame.Length].CopyTo(frame);
            return;
        }
        var skip = screenHeight - Height * factor;
        var area = factor * factor;
        for (var y = 0; y < Height; y++)
        {
            var to = frame.AsSpan(y * Width, Width);
            var firstRow = skip + y * factor;
            for (var x = 0; x < Width; x++)
            {
                uint r = 0, g = 0, b = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var row = pixels.Slice((firstRow + dy) * screenWidth + x * factor, factor);
                    foreach (var p in row)
                    {
                        r += p & 0xFF;
                        g += (p >> 8) & 0xFF;
                        b += (p >> 16) & 0xFF;
                    }
                }
                to[x] = (uint)((r + area / 2) / area) | (uint)((g + area / 2) / area) << 8 | (uint)((b + area / 2) / area) << 16 | 0xFF000000u;
            }
        }
    }
}
