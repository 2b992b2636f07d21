using System.Numerics;
using MuseumAR.Vision.Features;

namespace MuseumAR.Vision.Recognition;

/// <summary>
/// What an image target is recognised by: the corners of its picture and their descriptors, the
/// corners in the pixels of the picture as it was described (<see cref="Width"/> × <see cref="Height"/>,
/// the picture brought down to <see cref="TargetDescriber.LongSide"/> on its long side when larger).
/// Immutable once made, so many recognitions may read it at once.
/// </summary>
public sealed class TargetFeatures
{
    /// <summary>Features of a described picture: its size and, index by index, each corner and its descriptor.</summary>
    public TargetFeatures(int width, int height, Vector2[] points, Descriptor[] descriptors)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a described picture has a positive size, got {width} × {height}");
        if (points.Length != descriptors.Length) throw new ArgumentException($"{points.Length} corners but {descriptors.Length} descriptors", nameof(descriptors));
        Width = width;
        Height = height;
        Points = points;
        Descriptors = descriptors;
    }

    /// <summary>Width of the picture as described, in pixels.</summary>
    public int Width { get; }

    /// <summary>Height of the picture as described, in pixels.</summary>
    public int Height { get; }

    /// <summary>Number of features.</summary>
    public int Count => Points.Length;

    /// <summary>Where each corner lies in the described picture (x right, y down, pixels).</summary>
    public Vector2[] Points { get; }

    /// <summary>The corners' descriptors.</summary>
    public Descriptor[] Descriptors { get; }
}
