using System.Numerics;

namespace MuseumAR.MapFormat;

/// <summary>Everything of a map file before its points: identity, the map's pose in the place, and how many points follow.</summary>
public sealed record MapFileHeader(string Id, string Name, Vector3 Position, Quaternion Rotation, int PointCount)
{
    /// <summary>Bytes the points after this header take.</summary>
    public long PointBytes => (long)PointCount * MapFile.BytesPerPoint;
}
