namespace MuseumAR.Engine.Automation;

/// <summary>One reported event: its trace type ("popup", "intent", "share", "media-scan", "torch", "sound") and its members in order.</summary>
public sealed record RunEvent(string Type, IReadOnlyList<KeyValuePair<string, object?>> Members)
{
    /// <summary>Makes an event from a type and member pairs.</summary>
    public static RunEvent Of(string type, params (string Name, object? Value)[] members) =>
        new(type, members.Select(m => new KeyValuePair<string, object?>(m.Name, m.Value)).ToArray());
}
