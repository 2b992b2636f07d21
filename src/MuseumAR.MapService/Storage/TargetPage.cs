namespace MuseumAR.MapService.Storage;

/// <summary>Targets in the order they were added, and whether more follow the last of them.</summary>
public sealed record TargetPage(List<TargetRecord> Targets, bool More);
