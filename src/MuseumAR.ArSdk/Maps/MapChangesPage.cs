namespace MuseumAR.ArSdk.Maps;

/// <summary>One page of the changes after a change number: the changes in the order they were made, the service's change sequence, and the address of the next page (null on the last).</summary>
public sealed record MapChangesPage(IReadOnlyList<MapChange> Changes, long Sequence, string? Next);
