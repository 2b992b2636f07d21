using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Automation.Conditions;

/// <summary>children TARGET N: the object has N child objects (a list of rows in view: N rows, <see cref="IRowList"/>).</summary>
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
        if (obj.GetComponent<IRowList>() is { } rows) return new(rows.RowCount == args.Count, $"{rows.RowCount} row(s)");
        var children = obj.Transform.ChildCount;
        return new(children == args.Count, $"{children} child object(s)");
    }
}
