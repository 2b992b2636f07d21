namespace MuseumAR.Automation.Conditions;

/// <summary>no-file GLOB: no file under the data directory matches.</summary>
public sealed class NoFileCondition() : FileSearchCondition("no-file", "no file under the data directory matches GLOB")
{
    /// <inheritdoc />
    protected override bool HoldsFor(int matching) => matching == 0;
}
