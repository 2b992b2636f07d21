using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Maps;

/// <summary>A map as the map service keeps it: identity, points in the map's own frame, where the map lies in the hall, and the preview.</summary>
public sealed class StoredMap
{
    /// <summary>A stored map; descriptors, when given, come one per point, and point errors only with descriptors.</summary>
    public StoredMap(string id, string name, Pose pose, Vector3[] points, byte[]? previewPng, uint[]? descriptors = null, float[]? pointErrors = null)
    {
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

    /// <summary>
    /// Each point's look (surface kind and place in a repeated pattern; device sensing), or null
    /// for a map hosted before looks were kept. Only with <see cref="PointErrors"/>.
    /// </summary>
    internal uint[]? PointLooks { get; init; }

    /// <summary>Where the map's views saw each point from (device sensing), or null for a map hosted before sights were kept. Only with <see cref="PointLooks"/>.</summary>
    internal Sensing.PointSight[]? PointSights { get; init; }

    /// <summary>The preview picture as PNG, or null.</summary>
    public byte[]? PreviewPng { get; }

    /// <summary>
    /// The map file's bytes as they were read or downloaded, or null for a map made here: the cache
    /// keeps these very bytes, so its copy's checksum is the service's.
    /// </summary>
    internal byte[]? File { get; init; }

    /// <summary>The same map with the bytes of the file it came from.</summary>
    internal StoredMap WithFile(byte[] file) => new(Id, Name, Pose, Points, PreviewPng, Descriptors, PointErrors) { File = file, PointLooks = PointLooks, PointSights = PointSights };

    /// <summary>The same map with the features of a features file (see <see cref="MapStorage.DecodeFeatures"/>), keeping its file's bytes.</summary>
    internal StoredMap WithFeatures(MapStorage.Features features) =>
        new(Id, Name, Pose, Points, PreviewPng, features.Descriptors, features.Errors) { File = File, PointLooks = features.Looks, PointSights = features.Sights };
}
