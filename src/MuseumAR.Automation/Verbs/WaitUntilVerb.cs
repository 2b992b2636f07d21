namespace MuseumAR.Automation.Verbs;

/// <summary>wait-until CONDITION timeout S: runs frames until the condition holds (tested after each), failing after S seconds.</summary>
public sealed class WaitUntilVerb() : ConditionSpanVerb("wait-until", "timeout", "runs frames until CONDITION holds (tested after each frame); fails after S seconds")
{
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
        while (covered < args.Seconds - 1e-9);
        run.Report(false, $"{condition.Text}: did not hold within {Show.Number(args.Seconds)} s ({result!.Value.Observed})");
    }
}
