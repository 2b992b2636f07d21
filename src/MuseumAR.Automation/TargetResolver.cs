using System.Numerics;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Automation;

/// <summary>
/// Finds the object a TARGET names among the current scene's objects and the survivors, inactive
/// ones included, and where it is on screen. In a list that makes objects only for its rows in view
/// (<see cref="IRowList"/>), <c>#N</c> is row N: the list scrolls it into view and names its object.
/// </summary>
public sealed class TargetResolver
{
    private readonly EngineRuntime runtime;

    /// <summary>Resolves targets in the given runtime.</summary>
    public TargetResolver(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The object the target names, or null when none matches; throws for a target that matches several.</summary>
    public SceneObject? Find(TargetRef target, int line) => Resolve(target, line, out _);

    /// <summary>The object the target names; throws a <see cref="ScriptException"/> when none or several match.</summary>
    public SceneObject Require(TargetRef target, int line) =>
        Resolve(target, line, out var missing) ?? throw new ScriptException(line, missing!);

    /// <summary>Where the target is on screen: the centre of its rectangle, or its projection through the main camera.</summary>
    public Vector2 ScreenPosition(SceneObject obj, int line)
    {
        if (UiProbe.ScreenRect(obj) is { } rect) return rect.Center;
        var camera = runtime.MainCamera
            ?? throw new ScriptException(line, $"'{obj.Path}' has no rectangle on screen and the scene has no active camera to project it");
        var p = camera.WorldToScreenPoint(obj.Transform.Position);
        if (p.Z <= 0) throw new ScriptException(line, $"'{obj.Path}' is behind the main camera, so it has no place on screen");
        return new Vector2(p.X, p.Y);
    }

    private SceneObject? Resolve(TargetRef target, int line, out string? missing)
    {
        missing = null;
        var all = runtime.AllObjects().Where(o => o.IsAlive()).ToList();
        var matches = all.Where(o => EndsWith(o, target.Suffix)).ToList();
        if (matches.Count == 0)
        {
            missing = $"unknown target '{target.Text}'{Suggest(target, all)}";
            return null;
        }
        if (matches.Count > 1)
            throw new ScriptException(line, $"target '{target.Text}' is ambiguous: it matches {matches.Count} objects: {string.Join(", ", matches.Select(m => m.Path))}");
        var current = matches[0];
        foreach (var step in target.Steps)
        {
            var t = current.Transform;
            if (TargetRef.IsIndexStep(step, out var index))
            {
                if (current.GetComponent<IRowList>() is { } rows)
                {
                    if (index >= rows.RowCount || rows.ShowRow(index) is not { } row)
                    {
                        missing = $"unknown target '{target.Text}': '{current.Path}' lists {rows.RowCount} row(s), so it has no {step}";
                        return null;
                    }
                    current = row;
                    continue;
                }
                if (index >= t.ChildCount)
                {
                    missing = $"unknown target '{target.Text}': '{current.Path}' has {t.ChildCount} child object(s), so it has no {step}";
                    return null;
                }
                current = t.GetChild(index).SceneObject;
                continue;
            }
            var named = t.Children.Where(c => c.SceneObject.Name == step && c.SceneObject.IsAlive()).ToList();
            if (named.Count == 0)
            {
                missing = $"unknown target '{target.Text}': '{current.Path}' has no child '{step}'"
                          + NameSuggestions.Hint(step, t.Children.Select(c => c.SceneObject.Name));
                return null;
            }
            if (named.Count > 1)
                throw new ScriptException(line, $"target '{target.Text}' is ambiguous: it matches {named.Count} objects: {string.Join(", ", named.Select(n => n.SceneObject.Path))}");
            current = named[0].SceneObject;
        }
        return current;
    }

    private static bool EndsWith(SceneObject obj, IReadOnlyList<string> names)
    {
        var t = obj.Transform;
        for (var i = names.Count - 1; i >= 0; i--, t = t.Parent)
            if (t is null || t.SceneObject.Name != names[i]) return false;
        return true;
    }

    // The hint is the same number of trailing names of the object whose names are nearest.
    private static string Suggest(TargetRef target, List<SceneObject> all)
    {
        var candidates = all.Select(o => Suffix(o, target.Suffix.Count)).Distinct().ToList();
        return NameSuggestions.Hint(string.Join("/", target.Suffix), candidates);
    }

    private static string Suffix(SceneObject obj, int count)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null && names.Count < count; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names);
    }
}
