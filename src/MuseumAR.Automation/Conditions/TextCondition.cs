using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Conditions;

/// <summary>text TARGET "value" or text TARGET ~ "regex": the text of the object's label or text input (else the first one below it).</summary>
public sealed class TextCondition() : ScriptCondition<TextCondition.Args>("text", "text TARGET \"value\"  or  text TARGET ~ \"regex\"", "the text of the label or text input on TARGET (else the first one below it) equals the value / matches the regular expression")
{
    /// <summary>The object and the text it should show.</summary>
    public sealed record Args(TargetRef Target, TextMatch Text);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Target.Text), args.Text.Format());

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Target(), args.Match("the text"));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        if (check.Subject(args.Target) is not { } obj) return ConditionResult.NoObject;
        var (text, from) = UiProbe.FindText(obj);
        if (from is null) throw check.Error($"'{obj.Path}' has no label or text input, on it or below it");
        return new(args.Text.Matches(text), $"'{from.Path}' shows {Show.Text(text)}");
    }
}
