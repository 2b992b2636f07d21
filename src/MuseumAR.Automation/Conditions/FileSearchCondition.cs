using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Conditions;

/// <summary>A condition on how many files under the data directory a GLOB matches: "NAME GLOB".</summary>
public abstract class FileSearchCondition(string name, string summary) : ScriptCondition<FileSearchCondition.Args>(name, $"{name} GLOB", summary)
{
    /// <summary>The files to count, as a pattern relative to the data directory.</summary>
    public sealed record Args(FileGlob Glob);

    /// <summary>Whether the condition holds for that many matching files.</summary>
    protected abstract bool HoldsFor(int matching);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Glob.Pattern));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(FileGlob.Parse(args.Name("GLOB"), args.Line));

    /// <inheritdoc />
    protected override ConditionResult Evaluate(ConditionCheck check, Args args)
    {
        var found = args.Glob.Find(check.Runtime.App.Directories.Root);
        return new(HoldsFor(found.Count), FileGlob.Seen(found));
    }
}
