using System.Numerics;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>swipe2 POSITION DX DY S: two fingers 200 pixels apart around a point move together by DX, DY over S seconds.</summary>
public sealed class Swipe2Verb() : ScriptVerb<Swipe2Verb.Args>("swipe2", "swipe2 POSITION DX DY S", "two fingers 200 pixels apart around POSITION move together by DX, DY over S seconds")
{
    private const float Spacing = 200f;

    /// <summary>The centre, the move and how long it takes.</summary>
    public sealed record Args(PositionRef Centre, double Dx, double Dy, double Seconds);

    /// <inheritdoc />
    public override string Format(Args args) =>
        ScriptText.Line(Name, ScriptText.Position(args.Centre), ScriptText.Number(args.Dx), ScriptText.Number(args.Dy), ScriptText.Number(args.Seconds));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) =>
        new(args.Position(), args.Number("DX"), args.Number("DY"), args.Seconds("S"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var centre = run.ScreenPosition(args.Centre);
        var by = new Vector2((float)args.Dx, (float)args.Dy);
        var half = new Vector2(Spacing / 2, 0);
        run.Input.Fingers(args.Seconds, t => [centre - half + by * t, centre + half + by * t]);
    }
}
