using System.Numerics;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>drag POSITION POSITION S: finger 0 down at the first, along a straight line to the second over S seconds, up there.</summary>
public sealed class DragVerb() : ScriptVerb<DragVerb.Args>("drag", "drag POSITION POSITION S", "finger 0 down at the first, moves in a straight line to the second over S seconds, up there")
{
    /// <summary>Where the drag starts and ends, and how long it takes.</summary>
    public sealed record Args(PositionRef From, PositionRef To, double Seconds);

    /// <inheritdoc />
    public override string Format(Args args) =>
        ScriptText.Line(Name, ScriptText.Position(args.From), ScriptText.Position(args.To), ScriptText.Number(args.Seconds));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) =>
        new(args.Position("the first POSITION"), args.Position("the second POSITION"), args.Seconds("S"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var from = run.ScreenPosition(args.From);
        var to = run.ScreenPosition(args.To);
        run.Input.Fingers(args.Seconds, t => [Vector2.Lerp(from, to, t)]);
    }
}
