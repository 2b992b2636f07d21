using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Conditions;

/// <summary>files GLOB N: exactly N files under the data directory match.</summary>
public sealed class FilesCondition() : ScriptCondition<FilesCondition.Args>("files", "files GLOB N", "exactly N files under the data directory match GLOB")
{
    /// <summary>The pattern and the count.</summary>
    public sealed record Args(FileGlob Glob, int Count);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Glob.Pattern), ScriptText.Number(args.Count));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(FileGlob.Parse(args.Name("GLOB"), args.Line), args.Int("N", min: 0));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var found = args.Glob.Find(check.Runtime.App.Directories.Root);
        return new(found.Count == args.Count, FileGlob.Seen(found));
    }
}
