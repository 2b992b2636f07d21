namespace MuseumAR.MapFormat;

/// <summary>A features file read back: its version, and the 32-bit descriptors and errors (versions 1 and 2) or the camera image's features (version 3).</summary>
public sealed record FeaturesFileContent(int Version, uint[]? Descriptors, float[]? Errors, ImageFeatures? Image);
