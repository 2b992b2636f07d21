namespace MuseumAR.TestSupport;

/// <summary>How a <see cref="HostileMapService"/> answers: an honest list of <see cref="Maps"/> maps, a layout and a small map file, unless told to misbehave.</summary>
public sealed record HostileAnswers
{
    /// <summary>How many maps the list names (the first is <see cref="HostileMapService.MapId"/>).</summary>
    public int Maps { get; init; } = 1;

    /// <summary>The list never ends: maps with long names, chunk after chunk.</summary>
    public bool EndlessList { get; init; }

    /// <summary>The list is an honest one, sent a few bytes at a time, so it is still arriving seconds later.</summary>
    public bool TrickleList { get; init; }

    /// <summary>The layout never ends.</summary>
    public bool EndlessLayout { get; init; }

    /// <summary>The map file never ends (sent without a length).</summary>
    public bool EndlessPoints { get; init; }

    /// <summary>The map file's answer declares this length, and its body never ends.</summary>
    public long? DeclaredPoints { get; init; }

    /// <summary>The ETag of the honest map file's answer, quotes and all (by default the map's identifier, quoted).</summary>
    public string? PointsTag { get; init; }
}
