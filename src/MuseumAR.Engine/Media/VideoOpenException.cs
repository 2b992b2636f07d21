namespace MuseumAR.Engine.Media;

/// <summary>A video that cannot be played: missing, unreadable or in a form no decoder here reads. The message says which.</summary>
public sealed class VideoOpenException(string message) : Exception(message);
