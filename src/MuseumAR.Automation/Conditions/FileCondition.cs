namespace MuseumAR.Automation.Conditions;

/// <summary>file GLOB: at least one file under the data directory matches.</summary>
public sealed class FileCondition() : FileSearchCondition("file", "a file under the data directory matches GLOB (path relative to it, `/` between folders, `*` within a name)")
{
    /// <inheritdoc />
    protected override bool HoldsFor(int matching) => matching > 0;
}
