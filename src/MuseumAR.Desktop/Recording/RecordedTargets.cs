using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Desktop.Recording;

/// <summary>
/// Names an object as a script TARGET: the fewest trailing names of its path that match it alone,
/// else the nearest such ancestor followed by child indices ("Panel/#2/#0"). Each name is checked
/// by resolving it the way the runner will.
/// </summary>
public static class RecordedTargets
{
    /// <summary>The target that names the object alone (as a target's text, unquoted), or null when no target can.</summary>
    public static string? Name(EngineRuntime runtime, SceneObject obj)
    {
        var resolver = new TargetResolver(runtime);
        var chain = new List<SceneObject>();
        for (var t = obj.Transform; t is not null; t = t.Parent) chain.Insert(0, t.SceneObject);
        // chain[^1] is the object; try suffixes ending at each ancestor, the object's own first.
        var steps = new List<string>();
        for (var end = chain.Count - 1; end >= 0; end--)
        {
            for (var start = end; start >= 0; start--)
            {
                var names = chain.GetRange(start, end - start + 1).Select(o => o.Name).ToList();
                if (names.Exists(n => n.Length == 0 || n.Contains('/') || n.StartsWith('#'))) break;
                var text = string.Join("/", names.Concat(steps));
                if (Resolves(resolver, text, obj)) return text;
            }
            if (end == 0) break;
            steps.Insert(0, "#" + chain[end].Transform.SiblingIndex);
        }
        return null;
    }

    private static bool Resolves(TargetResolver resolver, string text, SceneObject obj)
    {
        try { return resolver.Find(TargetRef.Parse(text, 0), 0) == obj; }
        catch (ScriptException) { return false; } // ambiguous
    }
}
