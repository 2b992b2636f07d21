using System.Security.Cryptography;
using System.Text;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// One hosted map as the service lists it. <paramref name="Size"/> is the points file as it was kept
/// at hosting, whose header holds the name it was hosted under; <paramref name="FileName"/> is that
/// name once the map has been renamed (null while it still has it), and the file is served under
/// the current <paramref name="Name"/> (<see cref="DownloadSize"/> bytes). <paramref name="Sha256"/>
/// is the SHA-256 of the file as served (lower-case hex), null only for a map hosted before
/// checksums were kept whose file could not be read since.
/// </summary>
public sealed record MapRecord(string Id, string Name, int Points, long Size, DateTimeOffset Created, int Version, long PreviewSize, long FeaturesSize = 0, string? FileName = null, string? Sha256 = null)
{
    /// <summary>
    /// The points file's entity tag: its checksum, strong, so a download can be resumed and a device
    /// can check the copy it keeps. Without one, the identifier (a hosted map's points never change
    /// and an identifier is never given twice), with a digest of the name a renamed map is served under.
    /// </summary>
    public string ETag => Sha256 is not null ? "\"" + Sha256 + "\""
        : FileName is null ? "\"" + Id + "\"" : "\"" + Id + "-" + NameDigest(Name) + "\"";

    /// <summary>The entity tag of the map's preview and features file: they never change once hosted, whatever the map's name.</summary>
    public string PartsETag => "\"" + Id + "\"";

    /// <summary>The bytes of the points file as downloaded: the kept file with the current name in its header.</summary>
    public long DownloadSize => FileName is null ? Size : Size - HeaderBytes(FileName) + HeaderBytes(Name);

    private long HeaderBytes(string name) => MapFile.EncodeHeader(new MapFileHeader(Id, name, default, System.Numerics.Quaternion.Identity, 0)).Length;

    private static string NameDigest(string name) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)).AsSpan(0, 8));
}
