using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using MuseumAR.Automation;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Desktop.Recording;
using MuseumAR.Desktop.Window.Input;
using MuseumAR.Desktop.Window.Overlay;
using MuseumAR.Desktop.Window.Rendering;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;
using Raylib_cs;

namespace MuseumAR.Desktop.Window;

/// <summary>
/// The desktop window: a resizable Raylib window showing the portrait screen letter-boxed, at 60
/// frames a second, with every mouse and keyboard event fed to the engine in order, and the
/// window's own drawings over the screen (the hall plan, the controls, the frame rate, the emulated
/// fingers): M toggles the plan while no text input has the focus, F1 the controls, F2 the frame
/// rate, F11 full screen. One window per process.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The window is where real time enters: it advances the engine's clock by the time between frames (unless the step is fixed) and measures where a frame's time goes.")]
public sealed class WindowHost : IDisposable
{
    private readonly HostSettings settings;
    private readonly WindowRenderer renderer;
    private readonly IWindowEventSource events;
    private readonly string? eventsProblem;
    private readonly WindowInput input;
    private readonly List<WindowEvent> discarded = new();
    private long lastFrame;
    private bool disposed;

    /// <summary>Opens the window; throws <see cref="NoDisplayException"/> when there is no display to open it on.</summary>
    public WindowHost(HostSettings settings)
    {
        this.settings = settings;
        // Asked before the native library is touched: without a display it would take the process down.
        // The asking connection is held until InitWindow has connected (see DisplayCheck).
        using (DisplayCheck.Open() ?? throw new NoDisplayException())
        {
            NativeChatter.Install(); // the library's own warnings go to the log, not the terminal
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, Title(null));
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("cannot open a window (no display: set DISPLAY or run under xvfb-run)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the app
        Raylib.SetTargetFPS(settings.StatsFrames is null ? 60 : 0);
        var engine = settings.Engine;
        try
        {
            renderer = new WindowRenderer(engine.ScreenWidth, engine.ScreenHeight, engine.AssetsDirectory)
            {
                WaitForGpu = settings.StatsFrames is not null,
            };
        }
        catch
        {
            Raylib.CloseWindow(); // a failed start leaves no window behind
            throw;
        }
        events = GlfwEventHooks.TryInstall(out eventsProblem) ?? (IWindowEventSource)new PolledWindowEvents(WindowInput.KeyMap.Select(k => k.Raylib));
        input = new WindowInput(Raylib.GetMousePosition());
    }

    /// <summary>The window's drawings over the screen: what shows, and where the plan was drawn.</summary>
    internal WindowOverlay Overlay { get; } = new();

    /// <summary>The window's renderer (for tests and benchmarks: its counts and switches).</summary>
    internal WindowRenderer Renderer => renderer;

    /// <summary>The input as the window feeds it (for tests: what arrived, what waits).</summary>
    internal WindowInput Input => input;

    /// <summary>True when every input event reaches the engine; false when the window can only sample its input once a frame.</summary>
    public bool InputComplete => events.Complete;

    /// <summary>When set, the next frame's window picture (overlay included) is written to this PNG file.</summary>
    public string? CaptureWindowTo
    {
        get => renderer.WindowCapturePath;
        set => renderer.WindowCapturePath = value;
    }

    /// <summary>The runtime the window shows, once attached.</summary>
    public EngineRuntime? Runtime { get; private set; }

    /// <summary>Where the screen sits in the window now.</summary>
    public Letterbox Box => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), settings.Engine.ScreenWidth, settings.Engine.ScreenHeight);

    /// <summary>When set, writes each frame's input as a script after the frame has run (--record).</summary>
    public ScriptRecorder? Recorder { get; set; }

    /// <summary>True once the user closed the window or the app asked to quit.</summary>
    public bool Finished => Raylib.WindowShouldClose() || Runtime?.App.QuitRequested == true;

    /// <summary>Runs the command line's window run: the app, a script in the window (or a recording), in the app's script language, or frame statistics. Returns the exit status.</summary>
    public static int RunProgram(HostSettings settings, ScriptRegistry scripts, Func<HostSettings, EngineRuntime> makeApp, TextWriter output, TextWriter error)
    {
        WindowHost host;
        try { host = new WindowHost(settings); }
        catch (NoDisplayException e)
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or DllNotFoundException)
        {
            error.WriteLine($"{CommandLineParser.ProgramName}: {e.Message}");
            return 1;
        }
        using (host)
        {
            var runtime = host.Attach(makeApp(settings));
            // Native decoders and the audio device are for the window only: headless runs load no native library.
            Media.DesktopMedia.Install(runtime);
            if (settings.RecordPath is { } record)
            {
                try { host.Recorder = ScriptRecorder.ToFile(runtime, scripts, record, settings.DataDirectoryGiven ? settings.Engine.DataDirectory : null); }
                catch (Exception e) when (FileFailure.Is(e))
                {
                    error.WriteLine($"{CommandLineParser.ProgramName}: cannot write the recording '{record}': {e.Message}");
                    return 2;
                }
            }
            using var recorder = host.Recorder;
            if (settings.ScriptPath is not null && settings.StatsFrames is { } last)
            {
                // Statistics of a scripted run (a walk, a scan): the last N of the script's frames.
                var stats = NewStats(last);
                var status = ScriptedRuns.Run(settings, scripts, runtime, _ => host.MeasureFrame(stats, feedInput: false), output, error);
                stats.KeepLast(last);
                output.Write(stats.Report());
                return status;
            }
            if (settings.ScriptPath is not null)
                return ScriptedRuns.Run(settings, scripts, runtime, _ => host.RunFrame(feedInput: false), output, error);
            // Without a script the run is the user's, and --trace writes what the app did in it.
            TraceFile? traceFile = null;
            if (settings.TracePath is { } path && !TraceFile.TryOpen(path, error, out traceFile)) return 2;
            using (traceFile)
            using (traceFile is null ? null : new TraceWriter(runtime, traceFile))
            {
                if (settings.StatsFrames is { } frames)
                {
                    output.Write(host.MeasureFrames(frames).Report());
                    return 0;
                }
                while (!host.Finished) host.RunFrame();
                return 0;
            }
        }
    }

    /// <summary>The window's title while a scene is shown (null: none yet).</summary>
    public static string Title(string? scene) => scene is null ? "MuseumAR" : $"MuseumAR \u2014 {scene}";

    /// <summary>Makes the window draw this runtime; the title follows its scenes.</summary>
    public EngineRuntime Attach(EngineRuntime runtime)
    {
        runtime.Renderer = renderer;
        runtime.App.Clipboard = new WindowClipboard();
        // Interfaces that size themselves to their text (the message popup) measure it as drawn here.
        runtime.Services.Set(renderer.TextMeasure(() => Box.Scale));
        Runtime = runtime;
        NativeChatter.Into(runtime.Log);
        runtime.SceneLoaded += ShowScene;
        ShowScene(runtime.CurrentScene);
        if (eventsProblem is not null)
            runtime.Log.Warning($"The window samples its input once a frame ({eventsProblem}): a press and release quicker than a frame can be missed");
        lastFrame = Stopwatch.GetTimestamp();
        return runtime;
    }

    /// <summary>Runs one frame: input, the engine's frame (which draws the screen), then the window.</summary>
    public void RunFrame(bool feedInput = true)
    {
        var runtime = Runtime ?? throw new InvalidOperationException("attach a runtime before running frames");
        var box = Show(Box);
        TakeInput(runtime, box, feedInput);
        runtime.RunFrame(NextStep());
        Present(runtime, box);
        Recorder?.AfterFrame();
    }

    /// <summary>Runs frames and measures where their time goes.</summary>
    public FrameStats MeasureFrames(int frames)
    {
        var stats = NewStats(frames);
        for (var i = 0; i < frames && !Finished; i++) MeasureFrame(stats, feedInput: true);
        return stats;
    }

    /// <summary>A collector for the phases a measured frame reports.</summary>
    public static FrameStats NewStats(int frames) =>
        new(frames, "frame", "engine", "world", "points submit", "interface", "present", "points drawn (count)");

    /// <summary>Runs one frame, as <see cref="RunFrame"/> does, and adds where its time went to the statistics.</summary>
    public void MeasureFrame(FrameStats stats, bool feedInput)
    {
        var runtime = Runtime ?? throw new InvalidOperationException("attach a runtime before running frames");
        var box = Show(Box);
        var start = Stopwatch.GetTimestamp();
        TakeInput(runtime, box, feedInput);
        runtime.RunFrame(NextStep());
        var ran = Stopwatch.GetElapsedTime(start);
        var presentStart = Stopwatch.GetTimestamp();
        Present(runtime, box);
        var present = Stopwatch.GetElapsedTime(presentStart);
        stats.Add("frame", Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        stats.Add("engine", (ran - renderer.WorldTime).TotalMilliseconds);
        stats.Add("world", renderer.WorldTime.TotalMilliseconds);
        stats.Add("points submit", renderer.PointSubmitTime.TotalMilliseconds);
        stats.Add("interface", renderer.UiTime.TotalMilliseconds);
        stats.Add("present", (present - renderer.UiTime).TotalMilliseconds);
        stats.Add("points drawn (count)", renderer.PointsDrawn);
        Recorder?.AfterFrame();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Runtime is { } runtime)
        {
            runtime.Renderer = new MuseumAR.Engine.Rendering.Software.SoftwareRenderer();
            runtime.SceneLoaded -= ShowScene;
            runtime.App.Clipboard = new MuseumAR.Engine.Platform.MemoryClipboard();
        }
        NativeChatter.Into(null);
        renderer.Dispose();
        (events as IDisposable)?.Dispose();
        Raylib.CloseWindow();
    }

    private static void ShowScene(string? scene) => Raylib.SetWindowTitle(Title(scene));

    // A scripted run in the window plays the script's input alone: the window's events are dropped.
    private void TakeInput(EngineRuntime runtime, Letterbox box, bool feed)
    {
        if (!feed)
        {
            events.Collect(discarded);
            discarded.Clear();
            return;
        }
        input.Feed(runtime, box, events);
        var typing = runtime.Ui.FocusedInput is not null; // then M is a letter of the text
        var pressed = input.Pressed;
        for (var i = 0; i < pressed.Count; i++)
        {
            var key = pressed[i];
            if (key == KeyboardKey.M && !typing) Overlay.TogglePlan(runtime);
            else if (key == KeyboardKey.F1) Overlay.HelpShown = !Overlay.HelpShown;
            else if (key == KeyboardKey.F2) Overlay.FrameRateShown = !Overlay.FrameRateShown;
            // The whole monitor, without borders and without changing its mode; again for the window as it was.
            else if (key == KeyboardKey.F11) Raylib.ToggleBorderlessWindowed();
        }
    }

    private void Present(EngineRuntime runtime, Letterbox box)
    {
        renderer.BeginPresent(box);
        Overlay.Draw(runtime, box, input, renderer.Fonts);
        renderer.EndPresent();
    }

    private Letterbox Show(Letterbox box)
    {
        renderer.DisplaySize = (Math.Max(1, (int)MathF.Round(box.Width)), Math.Max(1, (int)MathF.Round(box.Height)));
        return box;
    }

    private double NextStep()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds;
        lastFrame = now;
        Overlay.FrameRate.Add(elapsed);
        if (settings.FixedStep) return settings.Engine.Step;
        return Math.Clamp(elapsed, 1e-4, 0.1); // a stall (a dragged window) must not fling things across the scene
    }
}
