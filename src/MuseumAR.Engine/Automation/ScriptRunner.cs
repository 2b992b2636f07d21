using MuseumAR.Engine.Automation.Parsing;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Automation;

/// <summary>
/// Plays a parsed script against a runtime, frame by frame on the fixed step, and keeps the score:
/// failed expects and wait-untils are counted and the run goes on; a line that cannot run ends it.
/// </summary>
internal sealed partial class ScriptRunner
{
    private readonly EngineRuntime runtime;
    private readonly Script script;
    private readonly TraceWriter? trace;
    private readonly TextWriter errors;
    private readonly TargetResolver targets;
    private readonly ConditionEvaluator conditions;
    private readonly bool mouseFollowsFingerZero;
    private readonly double step;
    private readonly Action<EngineRuntime> runFrame;
    private int failures;

    public ScriptRunner(EngineRuntime runtime, Script script, TraceWriter? trace, TextWriter errors, PopupRecord popups, Action<EngineRuntime> runFrame)
    {
        this.runFrame = runFrame;
        this.runtime = runtime;
        this.script = script;
        this.trace = trace;
        this.errors = errors;
        targets = new TargetResolver(runtime);
        conditions = new ConditionEvaluator(runtime, targets, popups);
        mouseFollowsFingerZero = runtime.App.Platform.HasMouse();
        step = runtime.Options.Step;
    }

    public int Run()
    {
        try
        {
            // The app starts before the script's first line: its first scene loads in frame 0.
            if (runtime.Clock.Frame < 0) Frame();
            foreach (var command in script.Commands)
            {
                Execute(command);
                if (runtime.App.QuitRequested) break;
            }
        }
        catch (AppQuit) { }
        catch (ScriptException e)
        {
            trace?.Write("error", ("line", e.Line), ("message", e.Problem));
            errors.WriteLine(e.Message);
            return ScriptRun.CannotRun;
        }
        return failures > 0 ? ScriptRun.Failed : ScriptRun.Passed;
    }

    /// <summary>The simulated place the AR SDK installed; a clear error when there is none.</summary>
    public static ISimulatedPlace Place(EngineRuntime runtime, int line) =>
        runtime.Services.Find<ISimulatedPlace>()
        ?? throw new ScriptException(line, "this app run has no simulated place (the AR SDK installs it), so device and hall commands cannot run");

    private void Execute(ScriptCommand c)
    {
        switch (c.Name)
        {
            case "scene": LoadScene(c); break;
            case "frames": for (var i = 0; i < c.Arg<int>(0); i++) Frame(); break;
            case "wait": RunFor(c.Arg<double>(0)); break;
            case "wait-until": WaitUntil(c); break;
            case "expect": Expect(c); break;
            case "tap": Tap(Resolve(c.Arg<PositionRef>(0), c.Line)); break;
            case "touch": Touch(c); break;
            case "drag": Drag(c); break;
            case "pinch": Pinch(c); break;
            case "twist": Twist(c); break;
            case "swipe2": Swipe2(c); break;
            case "click": Click(Resolve(c.Arg<PositionRef>(0), c.Line), 0); break;
            case "right-click": Click(Resolve(c.Arg<PositionRef>(0), c.Line), 1); break;
            case "type": Type(c); break;
            case "key": Key(c); break;
            case "device": Device(c); break;
            case "cloud": Cloud(c); break;
            case "invoke":
                var invokeOn = targets.Require(c.Arg<TargetRef>(0), c.Line);
                var operation = c.Arg<MemberRef>(1);
                MemberAccess.Invoke(runtime, MemberAccess.FindComponent(invokeOn, operation, c.Line), operation, c.Args.Skip(2).ToList(), c.Line);
                break;
            case "set":
                var setOn = targets.Require(c.Arg<TargetRef>(0), c.Line);
                var setting = c.Arg<MemberRef>(1);
                MemberAccess.Set(MemberAccess.FindComponent(setOn, setting, c.Line), setting, c.Args[2], c.Line);
                break;
            case "snapshot":
                var obj = targets.Require(c.Arg<TargetRef>(0), c.Line);
                trace?.Write("snapshot", SnapshotState.Of(runtime, obj));
                break;
            case "screenshot": Screenshot(c); break;
            default: throw new InvalidOperationException($"command '{c.Name}' has no runner");
        }
    }

    // ------------------------------------------------------------------ frames and waits

    /// <summary>Runs one frame on the fixed step; the run ends as soon as the app has asked to quit.</summary>
    private void Frame()
    {
        runFrame(runtime);
        if (runtime.App.QuitRequested) throw new AppQuit();
    }

    /// <summary>Runs frames until the game time they covered reaches the seconds given (at least one frame unless zero).</summary>
    private void RunFor(double seconds, Func<bool>? stopWhen = null)
    {
        var covered = 0.0;
        while (covered < seconds - 1e-9)
        {
            Frame();
            covered += FrameSeconds();
            if (stopWhen?.Invoke() == true) return;
        }
    }

    // A paused game (time scale 0) still lets waits end: they then count real frame time.
    private double FrameSeconds() => runtime.Clock.DeltaTime > 0 ? runtime.Clock.DeltaTime : runtime.Clock.UnscaledDeltaTime;

    private void LoadScene(ScriptCommand c)
    {
        var name = c.Arg<string>(0);
        if (!runtime.Scenes.Contains(name))
            throw new ScriptException(c.Line, $"unknown scene '{name}'{NameSuggestions.Hint(name, runtime.Scenes.Names)} (scenes: {string.Join(", ", runtime.Scenes.Names)})");
        var load = runtime.LoadSceneAsync(name);
        while (!load.IsDone) Frame();
    }

    private void WaitUntil(ScriptCommand c)
    {
        var condition = c.Arg<Condition>(0);
        var timeout = c.Arg<double>(1);
        var frames = 0;
        var covered = 0.0;
        var result = default(ConditionResult);
        do
        {
            Frame();
            frames++;
            covered += FrameSeconds();
            result = conditions.Evaluate(condition, missingIsFalse: true);
            if (result.Holds)
            {
                Report(c.Line, true, $"{condition.Text}: held after {frames} frame(s) ({result.Observed})");
                return;
            }
        }
        while (covered < timeout - 1e-9);
        Report(c.Line, false, $"{condition.Text}: did not hold within {Show.Number(timeout)} s ({result.Observed})");
    }

    private void Expect(ScriptCommand c)
    {
        var condition = c.Arg<Condition>(0);
        var result = conditions.Evaluate(condition, missingIsFalse: false);
        Report(c.Line, result.Holds, $"{condition.Text}: {result.Observed}");
    }

    private void Report(int line, bool ok, string detail)
    {
        trace?.Write("expect", ("line", line), ("ok", ok), ("detail", detail));
        if (ok) return;
        failures++;
        errors.WriteLine(trace?.Scrub($"line {line}: failed: {detail}") ?? $"line {line}: failed: {detail}");
    }

    // ------------------------------------------------------------------ the simulated place

    private void Device(ScriptCommand c)
    {
        var place = Place(runtime, c.Line);
        var verb = c.Arg<string>(0);
        if (verb == "route")
        {
            if (!place.StartRoute(c.Arg<string>(1)))
                throw new ScriptException(c.Line, $"the simulated place has no route '{c.Arg<string>(1)}'");
            return;
        }
        var position = new System.Numerics.Vector3((float)c.Arg<double>(1), (float)c.Arg<double>(2), (float)c.Arg<double>(3));
        var yaw = (float)c.Arg<double>(4);
        var pitch = (float)c.Arg<double>(5);
        if (verb == "pose") place.SetDevicePose(position, yaw, pitch);
        else place.MoveDevice(position, yaw, pitch, (float)c.Arg<double>(6));
    }

    private void Cloud(ScriptCommand c)
    {
        var place = Place(runtime, c.Line);
        switch (c.Arg<string>(0))
        {
            case "latency": place.SetCloudLatency((float)c.Arg<double>(1)); break;
            case "offline": place.SetCloudOffline(true); break;
            case "online": place.SetCloudOffline(false); break;
            case "fail": place.FailNextCloudRequests(c.Arg<int>(1)); break;
        }
    }

    // ------------------------------------------------------------------ screenshots

    private void Screenshot(ScriptCommand c)
    {
        var path = Path.GetFullPath(c.Arg<string>(0));
        // The renderer answers with the frame it shows; headless that is an opaque black screen.
        var image = RenderState.Of(runtime).ReadScreen();
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, image.EncodeToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(c.Line, $"cannot write the screenshot '{path}': {e.Message}");
        }
        finally
        {
            image.Destroy();
        }
    }

    private sealed class AppQuit : Exception;
}
