using System.Numerics;

namespace SpatialMap_Sparse_Localizing;

/// <summary>
/// A map that ships with the app for one of the shipped halls, and the content placed in it: the
/// map file (assets/maps/NAME.map, made by tools/MuseumAR.MapMaker), where the map's frame lies in
/// the hall, and the markers at the hall's exhibits. Each map was made from its hall's start pose,
/// level and facing north (assets/maps/README.md), so a place of the hall is the same place in the
/// map's frame moved by <see cref="Origin"/>.
/// </summary>
public sealed record ShippedMap(string Hall, string Description, Vector3 Origin, IReadOnlyList<MapMarker> Markers)
{
    /// <summary>The map of the built-in hall: a marker under each painting, pointing up at it, and over each sculpture, pointing down at it (below eye level, clear of the status panel).</summary>
    public static readonly ShippedMap BuiltInHall = new("hall", "the built-in hall", new Vector3(0, 1.5f, 3), new MapMarker[]
    {
        new("MarkerP1", new(-3, 0.95f, -4.35f), true),
        new("MarkerP2", new(3, 0.85f, -4.35f), true),
        new("MarkerP3", new(-6.85f, 0.9f, 0), true),
        new("MarkerP4", new(6.85f, 0.75f, -1), true),
        new("MarkerSphere", new(-3, 1.65f, 0), false),
        new("MarkerCubes", new(0, 1.72f, -1.5f), false),
        new("MarkerPyramid", new(3, 1.75f, 0), false),
    });

    /// <summary>
    /// The map of the gallery, made from its start in room D: a marker a quarter of a metre under the frame of each
    /// of its sixteen paintings and 0.9 m over each plinth of its eight sculptures, room by room.
    /// </summary>
    public static readonly ShippedMap Gallery = new("gallery", "the gallery", new Vector3(-9, 1.5f, 14.5f), new MapMarker[]
    {
        new("MarkerA1", new(-12.5f, 0.78f, -17.35f), true),
        new("MarkerA2", new(-5.5f, 0.63f, -17.35f), true),
        new("MarkerA3", new(-17.85f, 0.68f, -12.25f), true),
        new("MarkerA4", new(-17.85f, 0.83f, -5.25f), true),
        new("MarkerB1", new(5.5f, 0.88f, -17.35f), true),
        new("MarkerB2", new(12.5f, 0.73f, -17.35f), true),
        new("MarkerB3", new(17.85f, 0.68f, -12.25f), true),
        new("MarkerB4", new(17.85f, 0.83f, -5.25f), true),
        new("MarkerC1", new(5.5f, 0.78f, 17.35f), true),
        new("MarkerC2", new(12.5f, 0.63f, 17.35f), true),
        new("MarkerC3", new(17.85f, 0.68f, 5.25f), true),
        new("MarkerC4", new(17.85f, 0.83f, 12.25f), true),
        new("MarkerD1", new(-12.5f, 0.88f, 17.35f), true),
        new("MarkerD2", new(-5.5f, 0.73f, 17.35f), true),
        new("MarkerD3", new(-17.85f, 0.68f, 5.25f), true),
        new("MarkerD4", new(-17.85f, 0.83f, 12.25f), true),
        new("MarkerSculptureA1", new(-10.9f, 1.7f, -8.75f), false),
        new("MarkerSculptureA2", new(-7.1f, 1.8f, -8.75f), false),
        new("MarkerSculptureB1", new(7.1f, 1.9f, -8.75f), false),
        new("MarkerSculptureB2", new(10.9f, 1.7f, -8.75f), false),
        new("MarkerSculptureC1", new(7.1f, 1.8f, 8.75f), false),
        new("MarkerSculptureC2", new(10.9f, 1.9f, 8.75f), false),
        new("MarkerSculptureD1", new(-10.9f, 1.7f, 8.75f), false),
        new("MarkerSculptureD2", new(-7.1f, 1.8f, 8.75f), false),
    });

    /// <summary>Every shipped map, one a shipped hall.</summary>
    public static readonly IReadOnlyList<ShippedMap> All = new[] { BuiltInHall, Gallery };

    /// <summary>The map file, relative to the streaming assets.</summary>
    public string Asset => $"maps/{Hall}.map";

    /// <summary>The map shipped for a shipped hall's name; null for a hall no shipped map fits (a hall file of one's own).</summary>
    public static ShippedMap? For(string? hall) => All.FirstOrDefault(m => m.Hall == hall);

    /// <summary>Where a marker's ball stands in the map's frame.</summary>
    public Vector3 InMap(MapMarker marker) => marker.Hall - Origin;
}
