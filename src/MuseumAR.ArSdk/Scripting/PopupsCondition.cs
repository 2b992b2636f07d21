using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>popups "text" N: exactly N message popups with that text have been shown since the script started.</summary>
public sealed class PopupsCondition() : ScriptCondition<PopupsCondition.Args>("popups", "popups \"text\" N", "exactly N popups with that text have been shown in this run")
{
    /// <summary>The text and the count.</summary>
    public sealed record Args(string Text, int Count);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Quoted(args.Text), ScriptText.Number(args.Count));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.String("the text"), args.Int("N", min: 0));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var count = PopupCondition.Shown(check).Count(t => t == args.Text);
        return new(count == args.Count, $"{count} shown");
    }
}
