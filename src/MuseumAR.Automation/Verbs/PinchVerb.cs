using System.Numerics;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>pinch POSITION D1 D2 S: two fingers side by side around a point, D1 pixels apart, move to D2 apart over S seconds.</summary>
public sealed class PinchVerb() : ScriptVerb<PinchVerb.Args>("pinch", "pinch POSITION D1 D2 S", "two fingers centred on POSITION, side by side, D1 pixels apart, move to D2 apart over S seconds")
{
    /// <summary>The centre, the distances at the start and the end, and how long it takes.</summary>
    public sealed record Args(PositionRef Centre, double From, double To, double Seconds);

    /// <inheritdoc />
    public override string Format(Args args) =>
        ScriptText.Line(Name, ScriptText.Position(args.Centre), ScriptText.Number(args.From), ScriptText.Number(args.To), ScriptText.Number(args.Seconds));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) =>
        new(args.Position(), args.NonNegative("D1"), args.NonNegative("D2"), args.Seconds("S"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var centre = run.ScreenPosition(args.Centre);
        var d1 = (float)args.From;
        var d2 = (float)args.To;
        run.Input.Fingers(args.Seconds, t =>
        {
            var half = new Vector2((d1 + (d2 - d1) * t) / 2, 0);
            return [centre - half, centre + half];
        });
    }
}
