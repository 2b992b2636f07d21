using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Conditions;

/// <summary>
/// Whether an object matches a target: a target that matches nothing makes the answer, never an
/// error. It holds for an object that is there when <c>holdsWhenThere</c> (exists), for none otherwise (missing).
/// </summary>
public abstract class PresenceCondition(string name, string summary, bool holdsWhenThere)
    : ScriptCondition<PresenceCondition.Args>(name, $"{name} TARGET", summary)
{
    /// <summary>The object the condition looks for, as the script names it (a name, a path suffix, or steps to a child by index).</summary>
    public sealed record Args(TargetRef Target);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Target.Text));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Target());

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args) =>
        check.Find(args.Target) is { } found ? new(holdsWhenThere, $"'{found.Path}' exists") : new(!holdsWhenThere, "no object matches");
}
