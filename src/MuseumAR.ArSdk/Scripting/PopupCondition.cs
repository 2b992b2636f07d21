using MuseumAR.ArSdk.Popup;
using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>popup "text" or popup ~ "regex": a message popup with that text has been shown since the script started.</summary>
public sealed class PopupCondition() : ScriptCondition<PopupCondition.Args>("popup", "popup \"text\"  or  popup ~ \"regex\"", "a message popup with that text has been shown in this run")
{
    /// <summary>The text looked for.</summary>
    public sealed record Args(TextMatch Text);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, args.Text.Format());

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Match("the text"));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var shown = Shown(check);
        return new(shown.Any(args.Text.Matches), shown.Count == 0 ? "no popup has been shown" : $"popups shown: {string.Join(", ", shown.Select(Show.Text))}");
    }

    /// <summary>The texts of the popups shown since the script started, in order.</summary>
    internal static List<string> Shown(ConditionCheck check) =>
        check.Reported<PopupEvent>().Select(e => e.Text).ToList();
}
