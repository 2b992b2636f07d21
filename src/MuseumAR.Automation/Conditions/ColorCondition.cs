using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Automation.Conditions;

/// <summary>color TARGET R G B A: the colour of the object's image or label (a button's target graphic) within 0.002 on each channel.</summary>
public sealed class ColorCondition() : ScriptCondition<ColorCondition.Args>("color", "color TARGET R G B A", "the colour of TARGET's image or label (for a button, its target graphic) within 0.002 on each channel")
{
    private const float Tolerance = 0.002f;

    /// <summary>The object and the colour.</summary>
    public sealed record Args(TargetRef Target, Color Color);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Target.Text),
        ScriptText.Number(args.Color.R), ScriptText.Number(args.Color.G), ScriptText.Number(args.Color.B), ScriptText.Number(args.Color.A));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        var target = args.Target();
        var c = new float[4];
        string[] channels = ["R", "G", "B", "A"];
        for (var i = 0; i < 4; i++) c[i] = (float)args.Number(channels[i]);
        return new(target, new Color(c[0], c[1], c[2], c[3]));
    }

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        if (check.Subject(args.Target) is not { } obj) return ConditionResult.NoObject;
        var colour = UiProbe.Colour(obj) ?? throw check.Error($"'{obj.Path}' has no image or label");
        var e = args.Color;
        var close = Math.Abs(colour.R - e.R) <= Tolerance && Math.Abs(colour.G - e.G) <= Tolerance
                    && Math.Abs(colour.B - e.B) <= Tolerance && Math.Abs(colour.A - e.A) <= Tolerance;
        return new(close, $"the colour is {Show.Colour(colour)}");
    }
}
