using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>A verb that runs frames for up to S seconds of game time, testing a CONDITION after each: "NAME CONDITION WORD S" (wait-until's "timeout", expect-always's "for").</summary>
public abstract class ConditionSpanVerb(string name, string word, string summary)
    : ScriptVerb<ConditionSpanVerb.Args>(name, $"{name} CONDITION {word} S", summary)
{
    /// <summary>The condition and the seconds of game time.</summary>
    public sealed record Args(ParsedCondition Condition, double Seconds);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, args.Condition.Format(), word, ScriptText.Number(args.Seconds));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        if (args.Remaining < 3 || args.PeekAt(args.Remaining - 2) is not { Quoted: false } before || before.Text != word)
            throw args.Error($"missing '{word} S' at the end");
        var seconds = args.Tail(1).Seconds("S");
        args.Tail(1); // the word itself
        return new(args.Condition(args.Remaining), seconds);
    }
}
