using System.Numerics;

namespace SpatialMap_Sparse_Localizing;

/// <summary>A gold pin of the fixed-map demo: its object's name, where its ball stands in the hall, and whether its stick points up (at a painting) or down (at a sculpture).</summary>
public readonly record struct MapMarker(string Name, Vector3 Hall, bool PointsUp);
