namespace MuseumAR.MapService.Storage;

/// <summary>
/// A map as its last change left it: <see cref="Map"/> is the ready map, or null when the change
/// deleted it. <see cref="Seq"/> is that change's number in the store's change sequence.
/// </summary>
public sealed record MapChange(long Seq, string Id, MapRecord? Map);
