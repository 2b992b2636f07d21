namespace MuseumAR.MapService.Storage;

/// <summary>One hosted map as the service lists it.</summary>
public sealed record MapRecord(string Id, string Name, int Points, long Size, DateTimeOffset Created, int Version, long PreviewSize, long FeaturesSize = 0)
{
    /// <summary>
    /// The points file's entity tag. A hosted map's file never changes and an identifier is never
    /// given twice, so the identifier alone is a strong tag (no hash of half a gigabyte needed).
    /// </summary>
    public string ETag => "\"" + Id + "\"";
}
