namespace MuseumAR.ArSdk.CloudRecognition;

/// <summary>
/// An image target a map service recognises: its identifier, its name, its metadata (the JSON
/// object the museum taught it with, as text, or null) and its size where it hangs in metres (null
/// when the service was not told its width).
/// </summary>
public sealed record CloudTarget(string Id, string Name, string? Metadata, float? Width, float? Height);
