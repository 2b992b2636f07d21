namespace MuseumAR.MapService.Storage;

/// <summary>Changes of the targets in the order they were made, whether more follow, and the store's last change number when they were read.</summary>
public sealed record TargetChanges(List<TargetChange> Changes, bool More, long Sequence);
