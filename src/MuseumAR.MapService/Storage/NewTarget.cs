namespace MuseumAR.MapService.Storage;

/// <summary>
/// A target to keep: its name, its metadata (a JSON object as sent, or null), its width in metres
/// (null when not given), its picture as sent with the picture's media type and size in pixels, and
/// its features (a target features file) with their count.
/// </summary>
public sealed record NewTarget(string Name, string? Metadata, double? Width, string PictureType, byte[] Picture, int PictureWidth, int PictureHeight, byte[] Features, int FeatureCount);
