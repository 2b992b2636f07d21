namespace MuseumAR.MapService.Storage;

/// <summary>Changes in the order they were made, <see cref="More"/> when more follow the last of them, and the store's change sequence when they were read.</summary>
public sealed record ChangePage(List<MapChange> Changes, bool More, long Sequence);
