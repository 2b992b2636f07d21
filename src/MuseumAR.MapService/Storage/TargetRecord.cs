namespace MuseumAR.MapService.Storage;

/// <summary>One image target as the service lists it: everything but its picture's and its features' bytes.</summary>
public sealed record TargetRecord(string Id, string Name, string? Metadata, double? Width, string PictureType, long PictureSize, int PictureWidth, int PictureHeight, int FeatureCount, DateTimeOffset Created);
