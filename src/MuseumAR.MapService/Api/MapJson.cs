using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>
/// A map as the API shows it; <c>version</c> is the version of the map file format its points are
/// in, <c>features</c> whether it has a features file, <c>sha256</c> the checksum of its points file
/// as downloaded (also that file's entity tag), for a device to keep with its copy and check it by.
/// </summary>
public sealed record MapJson(string Id, string Name, int Points, long Size, DateTimeOffset Created, int Version, bool Preview, bool Features, string? Sha256)
{
    /// <summary>The API's view of a record.</summary>
    public static MapJson From(MapRecord r) => new(r.Id, r.Name, r.Points, r.DownloadSize, r.Created, r.Version, r.PreviewSize > 0, r.FeaturesSize > 0, r.Sha256);
}
