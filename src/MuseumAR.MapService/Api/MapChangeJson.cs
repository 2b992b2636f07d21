using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>A change as the API shows it: the map as its last change left it, or <c>deleted</c> with no map.</summary>
public sealed record MapChangeJson(long Seq, string Id, bool Deleted, MapJson? Map)
{
    /// <summary>The API's view of a change.</summary>
    public static MapChangeJson From(MapChange c) => new(c.Seq, c.Id, c.Map is null, c.Map is null ? null : MapJson.From(c.Map));
}
