using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>A map as the API shows it; <c>version</c> is the version of the map file format its points are in, <c>features</c> whether it has a features file.</summary>
public sealed record MapJson(string Id, string Name, int Points, long Size, DateTimeOffset Created, int Version, bool Preview, bool Features)
{
    /// <summary>The API's view of a record.</summary>
    public static MapJson From(MapRecord r) => new(r.Id, r.Name, r.Points, r.DownloadSize, r.Created, r.Version, r.PreviewSize > 0, r.FeaturesSize > 0);
}
