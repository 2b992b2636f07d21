using System.Numerics;
using System.Text;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Files;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// The map file format of the service and the cache: "HSMP", version 1, the identifier and name, the
/// map's pose (position and rotation), the point count and the points, little-endian floats.
/// The preview lives beside it as ID.png, and the descriptors of a map built with device sensing as
/// ID.features ("HSFD", version 1, the count, then one little-endian 32-bit descriptor per point, in
/// the points' order), so the map file itself stays as every reader knows it. Identifiers are
/// checked before they name a file.
/// </summary>
public static class MapStorage
{
    private const uint Magic = 0x504D5348; // "HSMP"
    private const int Version = 1;
    private const uint FeaturesMagic = 0x44465348; // "HSFD"
    private const int FeaturesVersion = 1;

    /// <summary>True for an identifier the service could have given: a GUID in lower-case 8-4-4-4-12 form.</summary>
    public static bool IsValidId(string? id) =>
        id is { Length: 36 } && Guid.TryParseExact(id, "D", out var g) && g.ToString("D") == id;

    /// <summary>The path of a map's file in a folder; throws for an identifier that is not one.</summary>
    public static string MapPath(string folder, string id)
    {
        if (!IsValidId(id)) throw new ArgumentException($"'{id}' is not a map identifier");
        return Path.Combine(folder, id + ".map");
    }

    /// <summary>The path of a map's preview picture in a folder.</summary>
    public static string PreviewPath(string folder, string id) => Path.ChangeExtension(MapPath(folder, id), ".png");

    /// <summary>The path of a map's feature descriptors in a folder.</summary>
    public static string FeaturesPath(string folder, string id) => Path.ChangeExtension(MapPath(folder, id), ".features");

    /// <summary>The largest map file (or preview) read.</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>
    /// Writes a map (and its descriptors and preview, when it has them) into a folder, each file
    /// replaced atomically. When the descriptors or the preview cannot be written the map file is
    /// removed again, so a failed write leaves no map without them behind.
    /// </summary>
    public static void Write(FileService files, string folder, StoredMap map)
    {
        files.CreateDirectory(folder);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(map.Id);
            w.Write(map.Name);
            w.Write(map.Pose.Position.X); w.Write(map.Pose.Position.Y); w.Write(map.Pose.Position.Z);
            w.Write(map.Pose.Rotation.X); w.Write(map.Pose.Rotation.Y); w.Write(map.Pose.Rotation.Z); w.Write(map.Pose.Rotation.W);
            w.Write(map.Points.Length);
            foreach (var p in map.Points) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        }
        var mapPath = MapPath(folder, map.Id);
        files.Replace(mapPath, stream.ToArray());
        var featuresPath = FeaturesPath(folder, map.Id);
        try
        {
            if (map.Descriptors is { } descriptors) files.Replace(featuresPath, EncodeFeatures(descriptors));
            // A map without descriptors replacing one with them must not keep the old ones.
            else if (files.FileExists(featuresPath) && !files.IsLink(featuresPath)) files.Delete(featuresPath);
            if (map.PreviewPng is { Length: > 0 } png) files.Replace(PreviewPath(folder, map.Id), png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                files.Delete(mapPath);
                if (map.Descriptors is not null && files.FileExists(featuresPath)) files.Delete(featuresPath);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"{e.Message} (and the map file written before it could not be removed: {cleanup.Message})", e);
            }
            throw;
        }
    }

    /// <summary>True when a folder holds the map of an identifier.</summary>
    public static bool Exists(FileService files, string folder, string id) => IsValidId(id) && files.FileExists(MapPath(folder, id));

    /// <summary>
    /// Reads a map; throws <see cref="InvalidDataException"/> naming the file when it is damaged or
    /// not the map asked for (bad lengths, a pose or points that are not finite numbers, a rotation
    /// of no length), and IOException when it cannot be read at all (not a regular file, too large).
    /// </summary>
    public static StoredMap Read(FileService files, string folder, string id)
    {
        var path = MapPath(folder, id);
        var bytes = files.ReadAllBytes(path, MaxFileBytes);
        StoredMap map;
        try
        {
            map = Parse(bytes, id);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"map file '{path}' is cut short");
        }
        // A damaged length prefix makes the reader throw any of these; each is damage of the file.
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException($"map file '{path}' is damaged: {e.Message}", e);
        }
        var previewPath = PreviewPath(folder, id);
        var preview = files.FileExists(previewPath) ? files.ReadAllBytes(previewPath, MaxFileBytes) : null;
        var featuresPath = FeaturesPath(folder, id);
        var descriptors = files.FileExists(featuresPath) ? DecodeFeatures(files.ReadAllBytes(featuresPath, MaxFileBytes), map.Points.Length, featuresPath) : null;
        return new StoredMap(id, map.Name, map.Pose, map.Points, preview, descriptors);
    }

    private static byte[] EncodeFeatures(uint[] descriptors)
    {
        var bytes = new byte[12 + 4L * descriptors.Length];
        var s = bytes.AsSpan();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(s, FeaturesMagic);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[4..], FeaturesVersion);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[8..], descriptors.Length);
        for (var i = 0; i < descriptors.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(s[(12 + 4 * i)..], descriptors[i]);
        return bytes;
    }

    private static uint[] DecodeFeatures(byte[] bytes, int points, string path)
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s) != FeaturesMagic)
            throw new InvalidDataException($"descriptor file '{path}' is not one");
        var version = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        if (version != FeaturesVersion) throw new InvalidDataException($"descriptor file '{path}' has unknown version {version}");
        var count = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        if (count != points) throw new InvalidDataException($"descriptor file '{path}' holds {count} descriptors for a map of {points} points");
        if (s.Length != 12 + 4L * count) throw new InvalidDataException($"descriptor file '{path}' is {s.Length} bytes, not the {12 + 4L * count} its count needs");
        var descriptors = new uint[count];
        for (var i = 0; i < count; i++) descriptors[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[(12 + 4 * i)..]);
        return descriptors;
    }

    private static StoredMap Parse(byte[] bytes, string id)
    {
        using var r = new BinaryReader(new MemoryStream(bytes), new UTF8Encoding(false, throwOnInvalidBytes: true));
        if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a map file");
        var version = r.ReadInt32();
        if (version != Version) throw new InvalidDataException($"unknown version {version}");
        var storedId = r.ReadString();
        if (storedId != id) throw new InvalidDataException($"it holds map '{storedId}'");
        var name = r.ReadString();
        var pos = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var raw = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) throw new InvalidDataException("its position is not a finite point");
        var rot = Quaternion.Normalize(raw);
        if (!float.IsFinite(rot.X) || !float.IsFinite(rot.Y) || !float.IsFinite(rot.Z) || !float.IsFinite(rot.W) || MathF.Abs(rot.Length() - 1) > 1e-3f)
            throw new InvalidDataException("its rotation is not a rotation (no length, or not finite)");
        var count = r.ReadInt32();
        if (count < 0 || count > (bytes.Length - r.BaseStream.Position) / 12) throw new InvalidDataException($"it claims {count} points but is too short");
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new InvalidDataException($"point {i} is not a finite point");
            points[i] = p;
        }
        return new StoredMap(id, name, new Pose(pos, rot), points, null);
    }
}
