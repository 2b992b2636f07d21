using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>tap POSITION: finger 0 goes down for one frame and up in the next.</summary>
public sealed class TapVerb() : ScriptVerb<TapVerb.Args>("tap", "tap POSITION", "finger 0 goes down at POSITION for one frame and up in the next")
{
    /// <summary>Where the finger goes down.</summary>
    public sealed record Args(PositionRef At);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Position(args.At));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Position());

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var at = run.ScreenPosition(args.At);
        run.Input.Finger(0, true, at);
        run.Frame();
        run.Input.Finger(0, false, at);
        run.Frame();
    }
}
