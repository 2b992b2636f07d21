namespace MuseumAR.MapService.Storage;

/// <summary>A target's last change: its number, the target, and its features file while it is there (null once deleted).</summary>
public sealed record TargetChange(long Seq, string Id, byte[]? Features);
