using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>expect CONDITION: tests the condition now.</summary>
public sealed class ExpectVerb() : ScriptVerb<ExpectVerb.Args>("expect", "expect CONDITION", "tests CONDITION now")
{
    /// <summary>The condition that must hold in the frame the line runs; the run fails when it does not.</summary>
    public sealed record Args(ParsedCondition Condition);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, args.Condition.Format());

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        if (args.AtEnd) throw args.Error("missing CONDITION");
        return new(args.Condition(args.Remaining));
    }

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var result = run.Test(args.Condition, missingIsFalse: false, out var timedOut);
        if (timedOut is not null) run.Report(false, timedOut);
        else run.Report(result!.Value.Holds, $"{args.Condition.Text}: {result.Value.Observed}");
    }
}
