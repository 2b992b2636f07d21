namespace MuseumAR.Automation.Verbs;

/// <summary>
/// expect-always CONDITION for S: runs frames for S seconds of game time, testing the condition
/// after each; it fails, as an expect does, at the first frame after which the condition did not
/// hold (a target matching nothing makes it false), and the frames still run to the end.
/// </summary>
public sealed class ExpectAlwaysVerb() : ConditionSpanVerb("expect-always", "for", "runs frames for S seconds; CONDITION must hold after every one of them (fails at the first that breaks it)")
{
    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var condition = args.Condition;
        var frames = 0;
        string? broken = null;
        var observed = "";
        run.RunFor(args.Seconds, () =>
        {
            frames++;
            if (broken is not null) return false;
            var result = run.Test(condition, missingIsFalse: true, out var timedOut);
            if (timedOut is not null) broken = timedOut;
            else if (!result!.Value.Holds) broken = $"{condition.Text}: did not hold after frame {frames} of the span ({result.Value.Observed})";
            else observed = result.Value.Observed;
            return false;
        });
        run.Report(broken is null, broken ?? $"{condition.Text}: held after each of {frames} frame(s) ({observed})");
    }
}
