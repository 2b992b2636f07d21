using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.MapFormat;

namespace MuseumAR.ArSdk.Maps;

/// <summary>A map as the map service keeps it: identity, points in the map's own frame, where the map lies in the hall, and the preview.</summary>
public sealed class StoredMap
{
    /// <summary>A stored map; descriptors, when given, come one per point, and point errors only with descriptors; or the camera image's features of a map built from it.</summary>
    public StoredMap(string id, string name, Pose pose, Vector3[] points, byte[]? previewPng, uint[]? descriptors = null, float[]? pointErrors = null, ImageFeatures? imageFeatures = null)
    {
        if (imageFeatures is not null && (imageFeatures.Count != points.Length || !imageFeatures.IsWhole))
            throw new ArgumentException($"a map of {points.Length} points needs the image features of as many, whole", nameof(imageFeatures));
        if (imageFeatures is not null && descriptors is not null)
            throw new ArgumentException("a map has the descriptors of device sensing or the camera image's features, not both", nameof(imageFeatures));
        ImageFeatures = imageFeatures;
        if (descriptors is not null && descriptors.Length != points.Length)
            throw new ArgumentException($"a map of {points.Length} points needs as many descriptors, got {descriptors.Length}", nameof(descriptors));
        if (pointErrors is not null && (descriptors is null || pointErrors.Length != points.Length))
            throw new ArgumentException($"a map of {points.Length} points needs its descriptors and as many point errors, got {pointErrors.Length}", nameof(pointErrors));
        Descriptors = descriptors;
        PointErrors = pointErrors;
        Id = id;
        Name = name;
        Pose = pose;
        Points = points;
        PreviewPng = previewPng;
    }

    /// <summary>The identifier the service gave the map.</summary>
    public string Id { get; }

    /// <summary>The name it was hosted under.</summary>
    public string Name { get; }

    /// <summary>The map's frame in the hall (where it was built: gravity-aligned).</summary>
    public Pose Pose { get; }

    /// <summary>The feature points in the map's frame.</summary>
    public Vector3[] Points { get; }

    /// <summary>One feature descriptor per point, for localizing by matching (maps built with device sensing), or null.</summary>
    public uint[]? Descriptors { get; }

    /// <summary>How well each point is known (deviation in metres, from its views; maps built with device sensing), or null.</summary>
    public float[]? PointErrors { get; }

    /// <summary>What localizing from the camera image needs of each point (maps built with vision sensing), or null.</summary>
    public ImageFeatures? ImageFeatures { get; }

    /// <summary>The features file of the map (any version), or null when it has no features.</summary>
    public byte[]? FeaturesFileBytes => ImageFeatures is { } image ? FeaturesFile.Encode(image) : Descriptors is { } d ? FeaturesFile.Encode(d, PointErrors) : null;

    /// <summary>The same map with the features of a features file (any version); throws <see cref="InvalidDataException"/> starting with <paramref name="what"/> when the file does not fit the map.</summary>
    public StoredMap WithFeatures(ReadOnlySpan<byte> file, string what)
    {
        var content = MapStorage.DecodeFeatures(file, Points.Length, what);
        return new StoredMap(Id, Name, Pose, Points, PreviewPng, content.Descriptors, content.Image is null ? content.Errors : null, content.Image) { File = File };
    }

    /// <summary>The preview picture as PNG, or null.</summary>
    public byte[]? PreviewPng { get; }

    /// <summary>
    /// The map file's bytes as they were read or downloaded, or null for a map made here: the cache
    /// keeps these very bytes, so its copy's checksum is the service's.
    /// </summary>
    internal byte[]? File { get; init; }

    /// <summary>The same map with the bytes of the file it came from.</summary>
    internal StoredMap WithFile(byte[] file) => new(Id, Name, Pose, Points, PreviewPng, Descriptors, PointErrors, ImageFeatures) { File = file };
}
