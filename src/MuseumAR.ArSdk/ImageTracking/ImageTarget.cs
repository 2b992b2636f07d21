namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>The image an image-target controller looks for: its name (the painting's, "P1".."P4") and its physical width and height in metres.</summary>
public sealed record ImageTarget(string Name, float Width, float Height)
{
    /// <summary>Width over height of the target image.</summary>
    public float AspectRatio => Width / Height;
}
