using MuseumAR.Automation.Parsing;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation;

/// <summary>What a condition has while it is tested: the runtime, the line, its targets, and what the run reported so far.</summary>
public sealed class ConditionCheck
{
    private readonly ScriptContext run;
    private readonly bool missingIsFalse;

    internal ConditionCheck(ScriptContext run, int line, bool missingIsFalse)
    {
        this.run = run;
        Line = line;
        this.missingIsFalse = missingIsFalse;
    }

    /// <summary>The app run.</summary>
    public EngineRuntime Runtime => run.Runtime;

    /// <summary>The line of the expect or wait-until.</summary>
    public int Line { get; }

    /// <summary>An error of the line, for a condition that cannot be tested on what its target is.</summary>
    public ScriptException Error(string problem) => new(Line, problem);

    /// <summary>
    /// The object a condition tests. When none matches: null in a wait-until (the condition is then
    /// false), a <see cref="ScriptException"/> in an expect. Several matching always throw.
    /// </summary>
    public SceneObject? Subject(TargetRef target) => missingIsFalse ? run.Find(target) : run.Require(target);

    /// <summary>The object the target names, or null when none matches (for exists and missing).</summary>
    public SceneObject? Find(TargetRef target) => run.Find(target);

    /// <summary>The events of a type the layers reported since the script started, in order.</summary>
    public IReadOnlyList<T> Reported<T>() where T : TraceEvent => run.Reported<T>();
}
