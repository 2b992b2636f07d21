using System.Numerics;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>twist POSITION D DEGREES S: two fingers D apart around a point turn by DEGREES (counter-clockwise on screen) over S seconds.</summary>
public sealed class TwistVerb() : ScriptVerb<TwistVerb.Args>("twist", "twist POSITION D DEGREES S", "two fingers D apart around POSITION turn by DEGREES over S seconds")
{
    /// <summary>The centre, the fingers' distance, the turn and how long it takes.</summary>
    public sealed record Args(PositionRef Centre, double Distance, double Degrees, double Seconds);

    /// <inheritdoc />
    public override string Format(Args args) =>
        ScriptText.Line(Name, ScriptText.Position(args.Centre), ScriptText.Number(args.Distance), ScriptText.Number(args.Degrees), ScriptText.Number(args.Seconds));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) =>
        new(args.Position(), args.NonNegative("D"), args.Number("DEGREES"), args.Seconds("S"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var centre = run.ScreenPosition(args.Centre);
        var half = (float)args.Distance / 2;
        var degrees = (float)args.Degrees;
        // Positive degrees turn counter-clockwise on screen (y points up).
        run.Input.Fingers(args.Seconds, t =>
        {
            var a = degrees * t * MathF.PI / 180f;
            var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * half;
            return [centre - offset, centre + offset];
        });
    }
}
