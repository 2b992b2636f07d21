using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation.Conditions;

/// <summary>exists TARGET: an object matches the target (a target that matches nothing makes it false, never an error).</summary>
public sealed class ExistsCondition : ScriptCondition<ExistsCondition.Args>
{
    /// <summary>The target.</summary>
    public sealed record Args(TargetRef Target);

    /// <inheritdoc />
    public override string Name => "exists";

    /// <inheritdoc />
    public override string Usage => "exists TARGET";

    /// <inheritdoc />
    public override string Summary => "the object exists";

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Target.Text));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Target());

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args) =>
        check.Find(args.Target) is { } found ? new(true, $"'{found.Path}' exists") : new(false, "no object matches");
}
