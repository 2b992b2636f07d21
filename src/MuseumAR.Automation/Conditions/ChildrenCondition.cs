using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Conditions;

/// <summary>children TARGET N: the object has N child objects.</summary>
public sealed class ChildrenCondition() : ScriptCondition<ChildrenCondition.Args>("children", "children TARGET N", "TARGET has N child objects")
{
    /// <summary>The object and its number of children.</summary>
    public sealed record Args(TargetRef Target, int Count);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Target.Text), ScriptText.Number(args.Count));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Target(), args.Int("N", min: 0));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        if (check.Subject(args.Target) is not { } obj) return ConditionResult.NoObject;
        var children = obj.Transform.ChildCount;
        return new(children == args.Count, $"{children} child object(s)");
    }
}
