namespace MuseumAR.MapService.Storage;

/// <summary>What an upload wrote into the incoming folder, ready to be made a map.</summary>
public sealed record HostedFiles(string PointsPart, int Points, long Size, string? PreviewPart, long PreviewSize);
