namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>The image an image-target controller looks for: its name and proportions.</summary>
public sealed class ImageTarget
{
    internal ImageTarget(string name, float width, float height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>The target's name (the painting's: "P1".."P4").</summary>
    public string Name { get; }

    /// <summary>Physical width in metres.</summary>
    public float Width { get; }

    /// <summary>Physical height in metres.</summary>
    public float Height { get; }

    /// <summary>Width over height of the target image.</summary>
    public float AspectRatio => Width / Height;
}
