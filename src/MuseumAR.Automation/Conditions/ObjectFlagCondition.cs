using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Conditions;

/// <summary>A condition on one yes-or-no state of an object: "NAME TARGET true|false", or other words for the two states.</summary>
public abstract class ObjectFlagCondition(string name, string summary, string yes = "true", string no = "false")
    : ScriptCondition<ObjectFlagCondition.Args>(name, $"{name} TARGET {yes}|{no}", summary)
{
    /// <summary>The object and the state it should be in.</summary>
    public sealed record Args(TargetRef Target, bool Want);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Target.Text), args.Want ? yes : no);

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        var target = args.Target();
        return new(target, args.Choice($"{yes}|{no}", yes, no) == yes);
    }

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args) =>
        check.Subject(args.Target) is { } obj ? Test(check, obj, args.Want) : ConditionResult.NoObject;

    /// <summary>Tests the object, which exists.</summary>
    protected abstract ConditionResult Test(ConditionCheck check, SceneObject obj, bool want);
}
