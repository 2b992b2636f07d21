namespace MuseumAR.MapService.Storage;

/// <summary>One hosted map as the service lists it.</summary>
public sealed record MapRecord(string Id, string Name, int Points, long Size, DateTimeOffset Created, int Version, string Sha256, long PreviewSize)
{
    /// <summary>The points file's entity tag: its content never changes, so its hash names it.</summary>
    public string ETag => "\"" + Sha256[..32] + "\"";
}
