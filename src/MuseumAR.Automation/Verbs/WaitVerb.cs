using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>wait S: runs frames for S seconds of game time.</summary>
public sealed class WaitVerb() : ScriptVerb<WaitVerb.Args>("wait", "wait S", "runs frames for S seconds of game time")
{
    /// <summary>Seconds of game time.</summary>
    public sealed record Args(double Seconds);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Number(args.Seconds));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Seconds("S"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => run.RunFor(args.Seconds);
}
