using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation.Verbs;

/// <summary>wait-until CONDITION timeout S: runs frames until the condition holds (tested after each), failing after S seconds.</summary>
public sealed class WaitUntilVerb() : ScriptVerb<WaitUntilVerb.Args>("wait-until", "wait-until CONDITION timeout S",
    "runs frames until CONDITION holds (tested after each frame); fails after S seconds")
{
    /// <summary>The condition and the seconds of game time it has.</summary>
    public sealed record Args(ParsedCondition Condition, double Timeout);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, args.Condition.Format(), "timeout", ScriptText.Number(args.Timeout));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        if (args.Remaining < 3 || args.PeekAt(args.Remaining - 2) is not { Quoted: false, Text: "timeout" })
            throw args.Error("missing 'timeout S' at the end");
        var timeout = args.Tail(1).Seconds("S");
        args.Tail(1); // the word "timeout"
        return new(args.Condition(args.Remaining), timeout);
    }

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var condition = args.Condition;
        var frames = 0;
        var covered = 0.0;
        ConditionResult? result;
        do
        {
            run.Frame();
            frames++;
            covered += run.FrameSeconds();
            result = run.Test(condition, missingIsFalse: true, out var timedOut);
            if (timedOut is not null)
            {
                run.Report(false, timedOut);
                return;
            }
            if (result!.Value.Holds)
            {
                run.Report(true, $"{condition.Text}: held after {frames} frame(s) ({result.Value.Observed})");
                return;
            }
        }
        while (covered < args.Timeout - 1e-9);
        run.Report(false, $"{condition.Text}: did not hold within {Show.Number(args.Timeout)} s ({result!.Value.Observed})");
    }
}
