namespace MuseumAR.MapService.Storage;

/// <summary>
/// Ready maps in the order they were hosted, <see cref="More"/> when more follow the last of them,
/// and the store's change sequence as it was no later than the maps were read: asking for the
/// changes after <see cref="Sequence"/> misses nothing that happened since.
/// </summary>
public sealed record MapPage(List<MapRecord> Maps, bool More, long Sequence);
