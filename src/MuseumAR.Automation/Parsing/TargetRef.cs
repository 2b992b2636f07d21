namespace MuseumAR.Automation.Parsing;

/// <summary>
/// A TARGET as written: "Name", a path suffix "A/B/Name", and "PATH/#N" steps to the N-th child.
/// The leading names match the last names of an object's path; every later segment steps down
/// from there (a "#N" to a child by index, a name to the child of that name).
/// </summary>
public sealed class TargetRef
{
    private TargetRef(string text, IReadOnlyList<string> suffix, IReadOnlyList<string> steps)
    {
        Text = text;
        Suffix = suffix;
        Steps = steps;
    }

    /// <summary>The target as the script wrote it.</summary>
    public string Text { get; }

    /// <summary>The names that must end an object's path.</summary>
    public IReadOnlyList<string> Suffix { get; }

    /// <summary>What follows the first "#N": child indices ("#2") and child names, in order.</summary>
    public IReadOnlyList<string> Steps { get; }

    /// <summary>True when a step is a child index ("#N"); its index is then in <paramref name="index"/>.</summary>
    public static bool IsIndexStep(string step, out int index)
    {
        index = -1;
        return step.Length > 1 && step[0] == '#' && int.TryParse(step.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index);
    }

    /// <summary>Parses a target; throws a <see cref="ScriptException"/> naming what is wrong.</summary>
    public static TargetRef Parse(string text, int line)
    {
        var segments = text.Split('/');
        if (segments.Any(s => s.Length == 0))
            throw new ScriptException(line, $"target '{text}' has an empty name between '/'");
        var firstIndex = Array.FindIndex(segments, s => s.StartsWith('#'));
        if (firstIndex == 0)
            throw new ScriptException(line, $"target '{text}' must start with a name; '#N' picks a child of the object before it");
        foreach (var s in segments)
            if (s.StartsWith('#') && !IsIndexStep(s, out _))
                throw new ScriptException(line, $"target '{text}': '{s}' is not a child index (write '#0', '#1', …)");
        return firstIndex < 0
            ? new TargetRef(text, segments, Array.Empty<string>())
            : new TargetRef(text, segments[..firstIndex], segments[firstIndex..]);
    }

    /// <inheritdoc />
    public override string ToString() => Text;
}
