namespace MuseumAR.Engine.Automation.Parsing;

/// <summary>"Component.Member" of an invoke or set: a component type name and one of its public members.</summary>
public sealed record MemberRef(string Component, string Member)
{
    /// <inheritdoc />
    public override string ToString() => $"{Component}.{Member}";
}
