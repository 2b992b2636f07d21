using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation.Conditions;

/// <summary>missing TARGET: no object matches the target.</summary>
public sealed class MissingCondition : ScriptCondition<MissingCondition.Args>
{
    /// <summary>The target.</summary>
    public sealed record Args(TargetRef Target);

    /// <inheritdoc />
    public override string Name => "missing";

    /// <inheritdoc />
    public override string Usage => "missing TARGET";

    /// <inheritdoc />
    public override string Summary => "no object matches";

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Target.Text));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Target());

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args) =>
        check.Find(args.Target) is { } there ? new(false, $"'{there.Path}' exists") : new(true, "no object matches");
}
