using System.Numerics;
using System.Text.RegularExpressions;
using MuseumAR.Automation.Events;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation;

/// <summary>
/// What a verb has while its line runs: the runtime, the line, targets, frames and waits, the
/// input it feeds, the trace and the score. One context plays one script; failed expects and
/// wait-untils are counted and the run goes on, a <see cref="ScriptException"/> ends it.
/// </summary>
public sealed class ScriptContext : IDisposable
{
    private readonly TraceWriter? trace;
    private readonly TextWriter errors;
    private readonly Action<EngineRuntime> runFrame;
    private readonly TargetResolver targets;
    private readonly List<TraceEvent> reported = new();

    internal ScriptContext(EngineRuntime runtime, ScriptRegistry registry, TraceWriter? trace, TextWriter errors, Action<EngineRuntime> runFrame)
    {
        Runtime = runtime;
        Registry = registry;
        this.trace = trace;
        this.errors = errors;
        this.runFrame = runFrame;
        targets = new TargetResolver(runtime);
        Input = new ScriptInput(this);
        runtime.Events.Reported += OnReported;
    }

    /// <summary>The app run the script plays against.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The verbs, conditions and snapshot members of the script.</summary>
    public ScriptRegistry Registry { get; }

    /// <summary>Where relative paths of the script's own files (screenshots) start.</summary>
    public string WorkingDirectory { get; init; } = Path.GetFullPath(".");

    /// <summary>The line being run (1-based).</summary>
    public int Line { get; internal set; }

    /// <summary>Fingers, the mouse and keys, fed as the desktop host feeds them.</summary>
    public ScriptInput Input { get; }

    /// <summary>How many expects and wait-untils failed so far.</summary>
    public int Failures { get; private set; }

    /// <summary>The error of the line being run, for a line that cannot run.</summary>
    public ScriptException Error(string problem) => new(Line, problem);

    /// <summary>The object the target names; a <see cref="ScriptException"/> when none or several match.</summary>
    public SceneObject Require(TargetRef target) => targets.Require(target, Line);

    /// <summary>The object the target names, or null when none matches; throws when several do.</summary>
    public SceneObject? Find(TargetRef target) => targets.Find(target, Line);

    /// <summary>Where a position is on screen: the pixel written, or the target's place on screen.</summary>
    public Vector2 ScreenPosition(PositionRef p) => p.Pixel ?? targets.ScreenPosition(Require(p.Target!), Line);

    /// <summary>Runs one frame; the run ends as soon as the app has asked to quit.</summary>
    public void Frame()
    {
        runFrame(Runtime);
        if (Runtime.App.QuitRequested) throw new AppQuit();
    }

    /// <summary>Runs frames until the game time they covered reaches the seconds given (at least one frame unless zero), or until <paramref name="stopWhen"/> holds after one.</summary>
    public void RunFor(double seconds, Func<bool>? stopWhen = null)
    {
        var covered = 0.0;
        while (covered < seconds - 1e-9)
        {
            Frame();
            covered += FrameSeconds();
            if (stopWhen?.Invoke() == true) return;
        }
    }

    /// <summary>The game time the last frame covered; a paused game (time scale 0) counts real frame time, so waits still end.</summary>
    public double FrameSeconds() => Runtime.Clock.DeltaTime > 0 ? Runtime.Clock.DeltaTime : Runtime.Clock.UnscaledDeltaTime;

    /// <summary>Tests a condition now. In a wait-until (<paramref name="missingIsFalse"/>) a target that matches nothing makes it false instead of ending the run.</summary>
    public ConditionResult Evaluate(ParsedCondition condition, bool missingIsFalse) =>
        condition.Condition.Evaluate(new ConditionCheck(this, condition.Line, missingIsFalse), condition.Args);

    /// <summary>Writes an expect line; a failure is counted and told on standard error.</summary>
    public void Report(bool ok, string detail)
    {
        trace?.Write(new ExpectEvent(Line, ok, detail));
        if (ok) return;
        Failures++;
        errors.WriteLine(trace?.Scrub($"line {Line}: failed: {detail}") ?? $"line {Line}: failed: {detail}");
    }

    /// <summary>Writes an event to the trace, when the run has one.</summary>
    public void Trace(TraceEvent e) => trace?.Write(e);

    /// <summary>The events of a type the layers reported since the script started, in order.</summary>
    public IReadOnlyList<T> Reported<T>() where T : TraceEvent
    {
        lock (reported) return reported.OfType<T>().ToArray();
    }

    /// <summary>Stops collecting reported events.</summary>
    public void Dispose() => Runtime.Events.Reported -= OnReported;

    internal int Play(Script script)
    {
        try
        {
            // The app starts before the script's first line: its first scene loads in frame 0.
            if (Runtime.Clock.Frame < 0) Frame();
            foreach (var step in script.Steps)
            {
                Line = step.Line;
                step.Verb.Run(this, step.Args);
                if (Runtime.App.QuitRequested) break;
            }
        }
        catch (AppQuit) { }
        catch (ScriptException e)
        {
            trace?.Write(new ErrorEvent(e.Line, e.Problem));
            errors.WriteLine(e.Message);
            return ScriptRun.CannotRun;
        }
        return Failures > 0 ? ScriptRun.Failed : ScriptRun.Passed;
    }

    /// <summary>Runs a condition test; a regular expression that ran out of time fails the condition with a message saying so.</summary>
    internal ConditionResult? Test(ParsedCondition condition, bool missingIsFalse, out string? timedOut)
    {
        timedOut = null;
        try { return Evaluate(condition, missingIsFalse); }
        catch (RegexMatchTimeoutException e)
        {
            timedOut = $"{condition.Text}: the regular expression {Show.Text(e.Pattern)} ran longer than {Show.Number(e.MatchTimeout.TotalSeconds)} s on a text of {e.Input.Length} characters, so the condition fails";
            return null;
        }
    }

    private void OnReported(TraceEvent e)
    {
        lock (reported) reported.Add(e);
    }

    private sealed class AppQuit : Exception;
}
