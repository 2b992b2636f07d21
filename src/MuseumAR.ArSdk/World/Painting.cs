using System.Numerics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World;

/// <summary>A painting of the hall, an image target: the picture's rectangle, its image and the way it faces.</summary>
public sealed class Painting
{
    internal Painting(string name, Pose pose, float width, float height, Texture2D picture)
    {
        Name = name;
        Pose = pose;
        Width = width;
        Height = height;
        Picture = picture;
        TargetName = name;
    }

    /// <summary>The painting's name ("P1"...); image targets are named after it.</summary>
    public string Name { get; }

    /// <summary>Centre of the picture in the hall's frame.</summary>
    public Vector3 Centre => Pose.Position;

    /// <summary>Picture width in metres.</summary>
    public float Width { get; }

    /// <summary>Picture height in metres.</summary>
    public float Height { get; }

    /// <summary>Width over height of the picture.</summary>
    public float AspectRatio => Width / Height;

    /// <summary>The picture's frame in the hall: local +X to the picture's right, +Y up, +Z out of the picture into the hall.</summary>
    public Pose Pose { get; }

    /// <summary>The unit normal pointing out of the picture into the hall.</summary>
    public Vector3 Normal => Pose.TransformDirection(Vector3.UnitZ);

    /// <summary>The target image, bottom row first.</summary>
    public Texture2D Picture { get; }

    /// <summary>
    /// The image target the painting shows: its own name, or for a copy of a picture that hangs in
    /// several places (extras "target"), the name its copies share.
    /// </summary>
    public string TargetName { get; internal init; } = "";

    /// <summary>True for a colouring page (extras "colouring": true): a line drawing a visitor colours in (<see cref="PageColours"/>).</summary>
    public bool IsColouringPage { get; internal init; }

    /// <summary>True when the hall's file names this painting its image target (extras "imageTarget").</summary>
    public bool IsNamedTarget { get; internal init; }

    /// <summary>
    /// How a visitor is told where to find the picture, as a hint says it: the file's own words
    /// for its image target ("the painting on the north wall, left of centre"), else "the painting NAME"
    /// ("the colouring page NAME" for a colouring page).
    /// </summary>
    public string Description => description ?? (IsColouringPage ? $"the colouring page {Name}" : $"the painting {Name}");

    internal string? description;

    /// <summary>A point of the picture from coordinates in 0..1 (u to the right, v up).</summary>
    public Vector3 PointAt(float u, float v) => Pose.TransformPoint(new Vector3((u - 0.5f) * Width, (v - 0.5f) * Height, 0));
}
