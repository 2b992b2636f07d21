using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>type TARGET "text": focuses a text input, clears it and types the characters one a frame.</summary>
public sealed class TypeVerb() : ScriptVerb<TypeVerb.Args>("type", "type TARGET \"text\"", "focuses the text input TARGET, clears it (one value change, if it held text) and types the characters one at a time (one value change each)")
{
    /// <summary>The text input and the text.</summary>
    public sealed record Args(TargetRef Input, string Text);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Input.Text), ScriptText.Quoted(args.Text));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Target(), args.String("the text"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var obj = run.Require(args.Input);
        if (UiProbe.BeginTyping(obj) is { } problem) throw run.Error(problem);
        foreach (var ch in args.Text)
        {
            run.Runtime.Input.FeedCharacter(ch);
            run.Frame();
        }
    }
}
