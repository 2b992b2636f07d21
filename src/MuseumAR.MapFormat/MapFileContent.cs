using System.Numerics;

namespace MuseumAR.MapFormat;

/// <summary>A whole map file in memory: its header and its points in the map's own frame.</summary>
public sealed record MapFileContent(MapFileHeader Header, Vector3[] Points);
