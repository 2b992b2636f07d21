using System.Buffers.Binary;
using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Files;
using MuseumAR.MapFormat;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// Where the service and the cache keep maps: ID.map in the shared map file format (see
/// <see cref="MapFile"/>), the preview beside it as ID.png, and the descriptors of a map built with
/// device sensing as ID.features ("HSFD", version 1: the count, then one little-endian 32-bit
/// descriptor per point, in the points' order; version 2, written when the points' errors are
/// known: the same, then one little-endian 32-bit float per point, its error in metres), so the map
/// file itself stays as every reader knows it. Identifiers are checked before they name a file.
/// </summary>
public static class MapStorage
{
    /// <summary>True for an identifier the service could have given: a GUID in lower-case 8-4-4-4-12 form.</summary>
    public static bool IsValidId(string? id) => MapIds.IsValid(id);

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

    /// <summary>A map's file as bytes.</summary>
    public static byte[] Encode(StoredMap map) => MapFile.Encode(map.Id, map.Name, map.Pose.Position, map.Pose.Rotation, map.Points);

    /// <summary>
    /// Writes a map (and its descriptors and preview, when it has them) into a folder, each file
    /// replaced atomically. When the descriptors or the preview cannot be written the map file is
    /// removed again, so a failed write leaves no map without them behind.
    /// </summary>
    public static void Write(FileService files, string folder, StoredMap map)
    {
        files.CreateDirectory(folder);
        var mapPath = MapPath(folder, map.Id);
        files.Replace(mapPath, map.File ?? Encode(map));
        var featuresPath = FeaturesPath(folder, map.Id);
        try
        {
            if (map.FeaturesFileBytes is { } features) files.Replace(featuresPath, features);
            // A map without descriptors replacing one with them must not keep the old ones.
            else if (files.FileExists(featuresPath) && !files.IsLink(featuresPath)) files.Delete(featuresPath);
            if (map.PreviewPng is { Length: > 0 } png) files.Replace(PreviewPath(folder, map.Id), png);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            try
            {
                files.Delete(mapPath);
                if ((map.Descriptors is not null || map.ImageFeatures is not null) && files.FileExists(featuresPath)) files.Delete(featuresPath);
            }
            catch (Exception cleanup) when (FileFailure.Is(cleanup))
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
    public static StoredMap Read(FileService files, string folder, string id) => Read(files, folder, id, null);

    /// <summary>
    /// As <see cref="Read(FileService, string, string)"/>; <paramref name="check"/> sees the bytes of
    /// the map file and of the descriptors file (by file name) before they are decoded, and may throw
    /// <see cref="InvalidDataException"/> to refuse them.
    /// </summary>
    internal static StoredMap Read(FileService files, string folder, string id, Action<string, byte[]>? check)
    {
        var path = MapPath(folder, id);
        var bytes = files.ReadAllBytes(path, MaxFileBytes);
        check?.Invoke(Path.GetFileName(path), bytes);
        var map = Decode(bytes, id, $"map file '{path}'");
        var previewPath = PreviewPath(folder, id);
        var preview = files.FileExists(previewPath) ? files.ReadAllBytes(previewPath, MaxFileBytes) : null;
        var featuresPath = FeaturesPath(folder, id);
        var stored = new StoredMap(map.Id, map.Name, map.Pose, map.Points, preview) { File = bytes };
        if (!files.FileExists(featuresPath)) return stored;
        var features = files.ReadAllBytes(featuresPath, MaxFileBytes);
        check?.Invoke(Path.GetFileName(featuresPath), features);
        return stored.WithFeatures(features, $"descriptor file '{featuresPath}'");
    }

    /// <summary>
    /// Reads a map file that lies anywhere (one shipped with the app), with the descriptors file
    /// beside it when there is one (the same name with ".features"); the map is the one the file
    /// holds. Throws <see cref="InvalidDataException"/> naming the file when it is damaged, and
    /// IOException when it cannot be read.
    /// </summary>
    public static StoredMap ReadFile(FileService files, string path)
    {
        var bytes = files.ReadAllBytes(path, MaxFileBytes);
        string id;
        try { id = MapFile.Decode(bytes).Header.Id; }
        catch (InvalidDataException e) { throw new InvalidDataException($"map file '{path}' is damaged: {e.Message}"); }
        var map = Decode(bytes, id, $"map file '{path}'");
        var featuresPath = Path.ChangeExtension(path, ".features");
        if (!files.FileExists(featuresPath)) return map;
        return map.WithFeatures(files.ReadAllBytes(featuresPath, MaxFileBytes), $"descriptor file '{featuresPath}'");
    }

    /// <summary>Reads a map's file from bytes (no preview); throws <see cref="InvalidDataException"/> starting with <paramref name="what"/> when it is damaged or not map <paramref name="id"/>.</summary>
    public static StoredMap Decode(ReadOnlySpan<byte> bytes, string id, string what)
    {
        MapFileContent content;
        try
        {
            content = MapFile.Decode(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{what} is damaged: {e.Message}");
        }
        var h = content.Header;
        if (h.Id != id) throw new InvalidDataException($"{what} is damaged: it holds map '{h.Id}'");
        return new StoredMap(id, h.Name, new Pose(h.Position, Quaternion.Normalize(h.Rotation)), content.Points, null);
    }

    /// <summary>
    /// A map's features file (any version, see <see cref="FeaturesFile"/>) read for a map of
    /// <paramref name="points"/> points; throws <see cref="InvalidDataException"/> starting with
    /// <paramref name="what"/> when it does not fit the map or is damaged.
    /// </summary>
    public static FeaturesFileContent DecodeFeatures(ReadOnlySpan<byte> s, int points, string what)
    {
        if (s.Length < FeaturesFile.HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(s) != FeaturesFile.Magic)
            throw new InvalidDataException($"{what} is not one");
        var version = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        if (!FeaturesFile.IsKnown(version)) throw new InvalidDataException($"{what} has unknown version {version}");
        var count = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        if (count != points) throw new InvalidDataException($"{what} holds {count} descriptors for a map of {points} points");
        var length = FeaturesFile.LengthOf(version, count);
        if (s.Length != length) throw new InvalidDataException($"{what} is {s.Length} bytes, not the {length} its count needs");
        try
        {
            return FeaturesFile.Decode(s, points);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{what}: {e.Message}", e);
        }
    }
}
