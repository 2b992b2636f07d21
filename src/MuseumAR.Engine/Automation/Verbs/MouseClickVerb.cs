using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation.Verbs;

/// <summary>A mouse button's click at a position.</summary>
public abstract class MouseClickVerb : ScriptVerb<MouseClickVerb.Args>
{
    /// <summary>Where the mouse clicks.</summary>
    public sealed record Args(PositionRef At);

    /// <summary>The mouse button: 0 left, 1 right.</summary>
    protected abstract int Button { get; }

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Position(args.At));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Position());

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => run.Input.Click(run.ScreenPosition(args.At), Button);
}
