using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Conditions;

/// <summary>scene NAME: the current scene is NAME.</summary>
public sealed class SceneCondition() : ScriptCondition<SceneCondition.Args>("scene", "scene NAME", "the current scene is NAME")
{
    /// <summary>The scene's name.</summary>
    public sealed record Args(string Scene);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Scene));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Name("NAME"));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var current = check.Runtime.CurrentScene;
        return new(current == args.Scene, $"the current scene is {Show.Text(current)}");
    }
}
