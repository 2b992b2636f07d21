using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Automation.Conditions;

/// <summary>log LEVEL "substring": a log line of that level containing the substring was written in this run.</summary>
public sealed class LogCondition() : ScriptCondition<LogCondition.Args>("log", "log LEVEL \"substring\"", "a log line of LEVEL (`info`, `warning`, `error`) containing the substring was written")
{
    /// <summary>The level and the text looked for.</summary>
    public sealed record Args(LogLevel Level, string Substring);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, LogLevels.Word(args.Level), ScriptText.Quoted(args.Substring));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(LogLevels.Parse(args), args.String("the substring"));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var log = check.Runtime.Log;
        var hit = log.Entries.FirstOrDefault(e => e.Level == args.Level && e.Text.Contains(args.Substring, StringComparison.Ordinal));
        var level = LogLevels.Word(args.Level);
        return hit.Text is null
            ? new(false, $"no {level} line contains it ({log.Count(args.Level)} {level} line(s))")
            : new(true, $"found {Show.Text(hit.Text)}");
    }
}
