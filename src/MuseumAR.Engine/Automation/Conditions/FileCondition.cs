using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation.Conditions;

/// <summary>file GLOB: at least one file under the data directory matches.</summary>
public sealed class FileCondition : ScriptCondition<FileCondition.Args>
{
    /// <summary>The pattern.</summary>
    public sealed record Args(FileGlob Glob);

    /// <inheritdoc />
    public override string Name => "file";

    /// <inheritdoc />
    public override string Usage => "file GLOB";

    /// <inheritdoc />
    public override string Summary => "a file under the data directory matches GLOB (path relative to it, `/` between folders, `*` within a name)";

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Glob.Pattern));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(FileGlob.Parse(args.Name("GLOB"), args.Line));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var found = args.Glob.Find(check.Runtime.App.Directories.Root);
        return new(found.Count > 0, FileGlob.Seen(found));
    }
}
