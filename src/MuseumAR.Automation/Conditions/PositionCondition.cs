using System.Numerics;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Conditions;

/// <summary>position TARGET X Y Z TOL: the object's world position is within TOL metres of a point.</summary>
public class PositionCondition : ScriptCondition<PositionCondition.Args>
{
    /// <summary>The condition of the session's world.</summary>
    public PositionCondition() : this("position", "TARGET's world position is within TOL metres of (X, Y, Z) in the session's frame") { }

    /// <summary>A condition of this name that compares in the frame <see cref="Measure"/> gives.</summary>
    protected PositionCondition(string name, string summary) : base(name, $"{name} TARGET X Y Z TOL", summary) { }

    /// <summary>The object, the point and the tolerance in metres.</summary>
    public sealed record Args(TargetRef Target, Vector3 Point, double Tolerance);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Target.Text),
        ScriptText.Number(args.Point.X), ScriptText.Number(args.Point.Y), ScriptText.Number(args.Point.Z), ScriptText.Number(args.Tolerance));

    /// <inheritdoc />
    protected sealed override Args Parse(ArgReader args)
    {
        var target = args.Target();
        var x = (float)args.Number("X");
        var y = (float)args.Number("Y");
        var z = (float)args.Number("Z");
        return new(target, new Vector3(x, y, z), args.NonNegative("TOL"));
    }

    /// <inheritdoc />
    protected sealed override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        if (check.Subject(args.Target) is not { } obj) return ConditionResult.NoObject;
        var p = Measure(check, obj);
        var distance = Vector3.Distance(p, args.Point);
        return new(distance <= args.Tolerance, $"at {Show.Vector(p)}, {Show.Number(distance)} m away");
    }

    /// <summary>Where the object is, in the frame this condition compares in (the session's world).</summary>
    protected virtual Vector3 Measure(ConditionCheck check, SceneObject obj) => obj.Transform.Position;
}
