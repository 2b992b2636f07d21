using System.Security.Cryptography;
using System.Text;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// What this device last saw of one map's layout on the shared map service: the layout's version,
/// the digest of the props it had then (as the record writes them), and the version whose conflict
/// with this device's unpublished layout was last shown (0 for none).
/// </summary>
internal readonly record struct SeenLayout(long Version, string Digest, long ConflictShown)
{
    /// <summary>A map this device has seen nothing of: the service's first layout, empty, at version 1.</summary>
    public static SeenLayout None { get; } = new(0, DigestOf("[]"), 0);

    /// <summary>The version a publish names in If-Match: a new map's layout is version 1 on every service.</summary>
    public long Basis => Math.Max(1, Version);

    /// <summary>True when a record's props differ from what the service had when this device last saw it: a change not yet published.</summary>
    public bool IsUnpublished(string propsJson) => DigestOf(propsJson) != Digest;

    /// <summary>The SHA-256 of a layout's props JSON, in lower-case hex.</summary>
    public static string DigestOf(string propsJson) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(propsJson)));
}
