using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Automation.Conditions;

/// <summary>logs LEVEL N: exactly N log lines of that level were written in this run.</summary>
public sealed class LogsCondition() : ScriptCondition<LogsCondition.Args>("logs", "logs LEVEL N", "exactly N lines of LEVEL were written")
{
    /// <summary>The level and the count.</summary>
    public sealed record Args(LogLevel Level, int Count);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, LogLevels.Word(args.Level), ScriptText.Number(args.Count));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(LogLevels.Parse(args), args.Int("N", min: 0));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var n = check.Runtime.Log.Count(args.Level);
        return new(n == args.Count, $"{n} {LogLevels.Word(args.Level)} line(s)");
    }
}
