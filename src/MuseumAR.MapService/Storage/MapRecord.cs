using System.Security.Cryptography;
using System.Text;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// One hosted map as the service lists it. <paramref name="Size"/> is the points file as it was kept
/// at hosting, whose header holds the name it was hosted under; <paramref name="FileName"/> is that
/// name once the map has been renamed (null while it still has it), and the file is served under
/// the current <paramref name="Name"/> (<see cref="DownloadSize"/> bytes).
/// </summary>
public sealed record MapRecord(string Id, string Name, int Points, long Size, DateTimeOffset Created, int Version, long PreviewSize, long FeaturesSize = 0, string? FileName = null)
{
    /// <summary>
    /// The points file's entity tag. A hosted map's points never change and an identifier is never
    /// given twice, so the identifier alone is a strong tag (no hash of half a gigabyte needed); a
    /// renamed map's file differs in its header, so its tag adds a digest of the name it is served under.
    /// </summary>
    public string ETag => FileName is null ? "\"" + Id + "\"" : "\"" + Id + "-" + NameDigest(Name) + "\"";

    /// <summary>The bytes of the points file as downloaded: the kept file with the current name in its header.</summary>
    public long DownloadSize => FileName is null ? Size : Size - HeaderBytes(FileName) + HeaderBytes(Name);

    private long HeaderBytes(string name) => MapFile.EncodeHeader(new MapFileHeader(Id, name, default, System.Numerics.Quaternion.Identity, 0)).Length;

    private static string NameDigest(string name) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)).AsSpan(0, 8));
}
