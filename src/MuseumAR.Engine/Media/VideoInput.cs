namespace MuseumAR.Engine.Media;

/// <summary>What a player opens: a local file, or the bytes of a fetched web copy; Name is the address for logs.</summary>
internal readonly record struct VideoInput(string Name, string? Path, byte[]? Bytes);
