using System.Numerics;
using MuseumAR.Engine.Automation.Parsing;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Automation;

/// <summary>Tests the conditions of expect and wait-until against the running app.</summary>
internal sealed class ConditionEvaluator
{
    private const float ColorTolerance = 0.002f;

    private readonly EngineRuntime runtime;
    private readonly TargetResolver targets;
    private readonly PopupRecord popups;

    public ConditionEvaluator(EngineRuntime runtime, TargetResolver targets, PopupRecord popups)
    {
        this.runtime = runtime;
        this.targets = targets;
        this.popups = popups;
    }

    /// <summary>
    /// Tests a condition. With <paramref name="missingIsFalse"/> (wait-until) a target that matches
    /// nothing makes any condition false instead of stopping the run; exists and missing always
    /// take it that way.
    /// </summary>
    public ConditionResult Evaluate(Condition c, bool missingIsFalse)
    {
        switch (c.Name)
        {
            case "scene":
                var want = c.Arg<string>(0);
                return new(runtime.CurrentScene == want, $"the current scene is {Show.Text(runtime.CurrentScene)}");
            case "exists":
                return targets.Find(c.Arg<TargetRef>(0), c.Line) is { } found
                    ? new(true, $"'{found.Path}' exists")
                    : new(false, "no object matches");
            case "missing":
                return targets.Find(c.Arg<TargetRef>(0), c.Line) is { } there
                    ? new(false, $"'{there.Path}' exists")
                    : new(true, "no object matches");
            case "device":
                var moving = Place(c.Line).DeviceMoving;
                return new(moving == c.Arg<bool>(0), moving ? "the device is moving" : "the device is still");
            case "popup":
                var match = c.Arg<TextMatch>(0);
                var shown = popups.Texts();
                return new(shown.Any(match.Matches), shown.Count == 0 ? "no popup has been shown" : $"popups shown: {string.Join(", ", shown.Select(Show.Text))}");
            case "popups":
                var count = popups.Texts().Count(t => t == c.Arg<string>(0));
                return new(count == c.Arg<int>(1), $"{count} shown");
            case "log":
                var level = c.Arg<LogLevel>(0);
                var needle = c.Arg<string>(1);
                var hit = runtime.Log.Entries.FirstOrDefault(e => e.Level == level && e.Text.Contains(needle, StringComparison.Ordinal));
                return hit.Text is null
                    ? new(false, $"no {Level(level)} line contains it ({runtime.Log.Count(level)} {Level(level)} line(s))")
                    : new(true, $"found {Show.Text(hit.Text)}");
            case "logs":
                var n = runtime.Log.Count(c.Arg<LogLevel>(0));
                return new(n == c.Arg<int>(1), $"{n} {Level(c.Arg<LogLevel>(0))} line(s)");
            case "file" or "no-file" or "files":
                return Files(c);
        }
        var obj = missingIsFalse ? targets.Find(c.Arg<TargetRef>(0), c.Line) : targets.Require(c.Arg<TargetRef>(0), c.Line);
        return obj is null ? new(false, "no object matches") : OnObject(c, obj);
    }

    private ConditionResult OnObject(Condition c, SceneObject obj)
    {
        switch (c.Name)
        {
            case "active":
                return new(obj.ActiveInHierarchy == c.Arg<bool>(1), $"active in hierarchy: {Show.Bool(obj.ActiveInHierarchy)}");
            case "rendered":
                var drawn = obj.ActiveInHierarchy && (obj.GetComponent<MeshRenderer>() is { Enabled: true } || obj.GetComponent<PointCloudRenderer>() is { Enabled: true });
                return new(drawn == c.Arg<bool>(1), drawn ? "it is drawn" : obj.ActiveInHierarchy ? "it is active but has no enabled renderer" : "it is not active");
            case "playing":
                var player = obj.GetComponentInChildren<Media.VideoPlayer>(includeInactive: true)
                             ?? throw new ScriptException(c.Line, $"'{obj.Path}' has no video player, on it or below it");
                var plays = player.IsPlaying && player.IsActiveAndEnabled;
                return new(plays == c.Arg<bool>(1), plays ? $"'{player.SceneObject.Path}' is playing" : player.IsPrepared ? $"'{player.SceneObject.Path}' is paused" : $"'{player.SceneObject.Path}' is not prepared");
            case "interactable":
                var usable = UiProbe.Interactable(obj) ?? throw new ScriptException(c.Line, $"'{obj.Path}' has no button, toggle or text input");
                return new(usable == c.Arg<bool>(1), $"interactable: {Show.Bool(usable)}");
            case "toggle":
                var on = UiProbe.ToggleOn(obj) ?? throw new ScriptException(c.Line, $"'{obj.Path}' has no toggle");
                return new(on == c.Arg<bool>(1), on ? "the toggle is on" : "the toggle is off");
            case "text":
                var (text, from) = UiProbe.FindText(obj);
                if (from is null) throw new ScriptException(c.Line, $"'{obj.Path}' has no label or text input, on it or below it");
                return new(c.Arg<TextMatch>(1).Matches(text), $"'{from.Path}' shows {Show.Text(text)}");
            case "color":
                var colour = UiProbe.Colour(obj) ?? throw new ScriptException(c.Line, $"'{obj.Path}' has no image or label");
                var expected = new Color((float)c.Arg<double>(1), (float)c.Arg<double>(2), (float)c.Arg<double>(3), (float)c.Arg<double>(4));
                var close = Math.Abs(colour.R - expected.R) <= ColorTolerance && Math.Abs(colour.G - expected.G) <= ColorTolerance
                            && Math.Abs(colour.B - expected.B) <= ColorTolerance && Math.Abs(colour.A - expected.A) <= ColorTolerance;
                return new(close, $"the colour is {Show.Colour(colour)}");
            case "children":
                var children = obj.Transform.ChildCount;
                return new(children == c.Arg<int>(1), $"{children} child object(s)");
            case "position" or "hall-position":
                var world = obj.Transform.Position;
                var p = c.Name == "position" ? world : Place(c.Line).ToPlaceFrame(world);
                var target = new Vector3((float)c.Arg<double>(1), (float)c.Arg<double>(2), (float)c.Arg<double>(3));
                var distance = Vector3.Distance(p, target);
                return new(distance <= c.Arg<double>(4), $"at {Show.Vector(p)}, {Show.Number(distance)} m away");
        }
        throw new InvalidOperationException($"condition '{c.Name}' has no evaluation");
    }

    private ConditionResult Files(Condition c)
    {
        var glob = c.Arg<FileGlob>(0);
        var found = glob.Find(runtime.App.Directories.Root);
        var seen = found.Count == 0 ? "no file matches" : $"{found.Count} file(s) match: {string.Join(", ", found.Take(5))}{(found.Count > 5 ? ", …" : "")}";
        return c.Name switch
        {
            "file" => new(found.Count > 0, seen),
            "no-file" => new(found.Count == 0, seen),
            _ => new(found.Count == c.Arg<int>(1), seen),
        };
    }

    private ISimulatedPlace Place(int line) => ScriptRunner.Place(runtime, line);

    private static string Level(LogLevel level) => level.ToString().ToLowerInvariant();
}
