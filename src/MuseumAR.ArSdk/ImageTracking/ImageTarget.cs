namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>
/// The image an image-target controller looks for: its name (the painting's, "P1".."P4"), its
/// physical width and height in metres, and how a visitor is told where to find it, as a hint
/// says it ("the painting on the north wall, left of centre").
/// </summary>
public sealed record ImageTarget(string Name, float Width, float Height, string Description)
{
    /// <summary>Width over height of the target image.</summary>
    public float AspectRatio => Width / Height;
}
