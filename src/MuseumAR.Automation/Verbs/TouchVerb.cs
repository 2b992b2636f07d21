using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>touch ID down|move|up POSITION: raw control of one finger, for one frame; a finger stays down until its up.</summary>
public sealed class TouchVerb() : ScriptVerb<TouchVerb.Args>("touch", "touch ID down|move|up POSITION", "raw control of finger ID; a finger stays down until `up`")
{
    /// <summary>What the finger does.</summary>
    public enum Action
    {
        /// <summary>Touches down.</summary>
        Down,

        /// <summary>Moves while down.</summary>
        Move,

        /// <summary>Lifts.</summary>
        Up,
    }

    /// <summary>The finger, what it does and where.</summary>
    public sealed record Args(int Finger, Action Does, PositionRef At);

    /// <inheritdoc />
    public override string Format(Args args) =>
        ScriptText.Line(Name, ScriptText.Number(args.Finger), args.Does.ToString().ToLowerInvariant(), ScriptText.Position(args.At));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        var finger = args.Int("ID", min: 0);
        var does = args.Choice("the finger's action", "down", "move", "up") switch
        {
            "down" => Action.Down,
            "move" => Action.Move,
            _ => Action.Up,
        };
        return new(finger, does, args.Position());
    }

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var at = run.ScreenPosition(args.At);
        var down = run.Input.IsFingerDown(args.Finger);
        if (args.Does == Action.Down && down) throw run.Error($"finger {args.Finger} is already down");
        if (args.Does != Action.Down && !down) throw run.Error($"finger {args.Finger} is not down");
        run.Input.Finger(args.Finger, args.Does != Action.Up, at);
        run.Frame();
    }
}
