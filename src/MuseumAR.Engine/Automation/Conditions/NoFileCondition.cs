using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation.Conditions;

/// <summary>no-file GLOB: no file under the data directory matches.</summary>
public sealed class NoFileCondition : ScriptCondition<NoFileCondition.Args>
{
    /// <summary>The pattern.</summary>
    public sealed record Args(FileGlob Glob);

    /// <inheritdoc />
    public override string Name => "no-file";

    /// <inheritdoc />
    public override string Usage => "no-file GLOB";

    /// <inheritdoc />
    public override string Summary => "no file under the data directory matches GLOB";

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Glob.Pattern));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(FileGlob.Parse(args.Name("GLOB"), args.Line));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var found = args.Glob.Find(check.Runtime.App.Directories.Root);
        return new(found.Count == 0, FileGlob.Seen(found));
    }
}
