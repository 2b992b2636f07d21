using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>scene NAME: loads a scene as the engine would and runs frames until it has loaded.</summary>
public sealed class SceneVerb() : ScriptVerb<SceneVerb.Args>("scene", "scene NAME", "loads scene NAME as the engine would, and runs frames until it has loaded")
{
    /// <summary>The scene to load.</summary>
    public sealed record Args(string Scene);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Scene));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Name("NAME"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var scenes = run.Runtime.Scenes;
        if (!scenes.Contains(args.Scene))
            throw run.Error($"unknown scene '{args.Scene}'{NameSuggestions.Hint(args.Scene, scenes.Names)} (scenes: {string.Join(", ", scenes.Names)})");
        var load = run.Runtime.LoadSceneAsync(args.Scene);
        while (!load.IsDone) run.Frame();
    }
}
