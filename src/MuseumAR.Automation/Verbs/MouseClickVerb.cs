using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>A mouse button's click at a position: "NAME POSITION"; the button is 0 for the left one, 1 for the right.</summary>
public abstract class MouseClickVerb(string name, int button, string summary) : ScriptVerb<MouseClickVerb.Args>(name, $"{name} POSITION", summary)
{
    /// <summary>Where the mouse clicks.</summary>
    public sealed record Args(PositionRef At);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Position(args.At));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Position());

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => run.Input.Click(run.ScreenPosition(args.At), button);
}
