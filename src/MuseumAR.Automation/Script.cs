using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Files;

namespace MuseumAR.Automation;

/// <summary>A parsed script: every line checked against a registry, ready to run against an app.</summary>
public sealed class Script
{
    /// <summary>The frame step a script is checked for when the run's step is not given (the engine's default).</summary>
    public const double DefaultStep = 1.0 / 60.0;

    private Script(IReadOnlyList<ScriptStep> steps, ScriptRegistry registry)
    {
        Steps = steps;
        Registry = registry;
    }

    /// <summary>The steps in the order they run.</summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The verbs, conditions and snapshot members the script was checked against.</summary>
    public ScriptRegistry Registry { get; }

    /// <summary>
    /// Parses script text against a registry (<see cref="ScriptRegistry.Engine"/> by default); <paramref name="step"/> is
    /// the run's frame step, which bounds frame counts to a day of game time. Throws a
    /// <see cref="ScriptException"/> ("line N: …") for the first wrong line.
    /// </summary>
    public static Script Parse(string text, ScriptRegistry? registry = null, double step = DefaultStep)
    {
        var r = registry ?? ScriptRegistry.Engine;
        return new Script(ScriptParser.Parse(text, r, step), r);
    }

    /// <summary>The largest script file read.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>Reads and parses a script file; a file that cannot be read (not a regular file, above 16 MiB) is a <see cref="ScriptException"/> too.</summary>
    public static Script Load(string path, ScriptRegistry? registry = null, double step = DefaultStep)
    {
        string text;
        try
        {
            // The script is the user's own choice, so a link to it may point anywhere.
            var bytes = new FileService("/").ReadAllBytes(path, MaxFileBytes);
            using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (FileFailure.Is(e) || e is ArgumentException or NotSupportedException)
        {
            throw new ScriptException(0, $"cannot read the script '{path}': {e.Message}");
        }
        return Parse(text, registry, step);
    }
}
