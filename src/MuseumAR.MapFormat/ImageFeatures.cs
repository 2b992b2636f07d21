namespace MuseumAR.MapFormat;

/// <summary>
/// What a map built from the camera image keeps of each point for localization (features file
/// version 3): its 256-bit descriptor (four 64-bit words per point), its error in metres, the mean
/// direction it was seen from (three floats per point: a unit vector from the point toward the
/// cameras), and the nearest and farthest distances it was seen from.
/// </summary>
public sealed record ImageFeatures(ulong[] Descriptors, float[] Errors, float[] Directions, float[] Nearest, float[] Farthest)
{
    /// <summary>Number of points.</summary>
    public int Count => Errors.Length;

    /// <summary>True when every part holds one entry (or three, or four) per point.</summary>
    public bool IsWhole => Descriptors.Length == 4 * Count && Directions.Length == 3 * Count && Nearest.Length == Count && Farthest.Length == Count;
}
