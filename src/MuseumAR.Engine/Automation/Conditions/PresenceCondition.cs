using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation.Conditions;

/// <summary>Whether an object matches a target: a target that matches nothing makes the answer, never an error.</summary>
public abstract class PresenceCondition : ScriptCondition<PresenceCondition.Args>
{
    /// <summary>The target.</summary>
    public sealed record Args(TargetRef Target);

    /// <summary>True when the condition holds for an object that is there (exists), false when it holds for none (missing).</summary>
    protected abstract bool HoldsWhenThere { get; }

    /// <inheritdoc />
    public override string Usage => $"{Name} TARGET";

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Target.Text));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Target());

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args) =>
        check.Find(args.Target) is { } found ? new(HoldsWhenThere, $"'{found.Path}' exists") : new(!HoldsWhenThere, "no object matches");
}
