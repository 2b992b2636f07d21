using MuseumAR.Vision.Targets;

namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>
/// The image an image-target controller looks for: its name (the painting's, "P1".."P4"; for copies
/// of one picture the name they share, "Poster"; for a target made from the camera image, the name
/// it was made with), its physical width and height in metres, and how a visitor is told where to
/// find it, as a hint says it ("the painting on the north wall, left of centre").
/// </summary>
public sealed record ImageTarget(string Name, float Width, float Height, string Description)
{
    /// <summary>Width over height of the target image.</summary>
    public float AspectRatio => Width / Height;

    /// <summary>The features an image tracker finds the picture by, learned from the picture.</summary>
    internal PlanarTarget? Features { get; init; }
}
