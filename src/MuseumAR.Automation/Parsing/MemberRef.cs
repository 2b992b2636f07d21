namespace MuseumAR.Automation.Parsing;

/// <summary>"Component.Member" of an invoke or set: a component type name and one of its public members.</summary>
public sealed record MemberRef(string Component, string Member)
{
    /// <summary>Reads "Component.Member" (the last dot splits, so a full type name may stand before it).</summary>
    public static MemberRef Parse(ArgReader r, string what)
    {
        var text = r.Word(what);
        var dot = text.LastIndexOf('.');
        if (dot <= 0 || dot == text.Length - 1) throw r.Error($"'{text}' must be written {what}");
        return new MemberRef(text[..dot], text[(dot + 1)..]);
    }

    /// <inheritdoc />
    public override string ToString() => $"{Component}.{Member}";
}
