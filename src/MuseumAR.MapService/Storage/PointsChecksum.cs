using System.Buffers;
using System.Security.Cryptography;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// The checksum of a map's points file as it is downloaded: the SHA-256 of its bytes, in lower-case
/// hex. It is the file's entity tag and a member of the map's JSON, so a device can keep it with its
/// copy and tell a damaged copy from a good one.
/// </summary>
public static class PointsChecksum
{
    /// <summary>The checksum of bytes hashed as they went by.</summary>
    public static string Of(IncrementalHash hash) => Convert.ToHexStringLower(hash.GetHashAndReset());

    /// <summary>The checksum of what <paramref name="served"/> reads from its start to its end.</summary>
    public static async Task<string> OfAsync(Stream served, CancellationToken ct)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            int n;
            while ((n = await served.ReadAsync(buffer, ct)) > 0) hash.AppendData(buffer, 0, n);
            return Of(hash);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The checksum of <paramref name="map"/>'s points file served under <paramref name="name"/>,
    /// read from the file as it is kept (<paramref name="kept"/>, which this disposes); the record
    /// as a rename to that name leaves it, for <see cref="MapRecord.FileName"/>.
    /// </summary>
    public static async Task<(string Sha256, MapRecord Served)> OfRenamedAsync(Stream kept, MapRecord map, string name, CancellationToken ct)
    {
        var hosted = map.FileName ?? map.Name;
        var served = map with { Name = name, FileName = name == hosted ? null : hosted };
        await using var file = await NamedPointsStream.OpenAsync(kept, served, ct);
        return (await OfAsync(file, ct), served);
    }
}
