using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Files;
using MuseumAR.MapFormat;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// Where the service and the cache keep maps: ID.map in the shared map file format (see
/// <see cref="MapFile"/>), the preview beside it as ID.png. Identifiers are checked before they name a file.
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

    /// <summary>The largest map file (or preview) read.</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>A map's file as bytes.</summary>
    public static byte[] Encode(StoredMap map) => MapFile.Encode(map.Id, map.Name, map.Pose.Position, map.Pose.Rotation, map.Points);

    /// <summary>
    /// Writes a map (and its preview, when it has one) into a folder, each file replaced atomically.
    /// When the preview cannot be written the map file is removed again, so a failed write leaves
    /// no map without its preview behind.
    /// </summary>
    public static void Write(FileService files, string folder, StoredMap map)
    {
        files.CreateDirectory(folder);
        var mapPath = MapPath(folder, map.Id);
        files.Replace(mapPath, Encode(map));
        if (map.PreviewPng is not { Length: > 0 } png) return;
        try
        {
            files.Replace(PreviewPath(folder, map.Id), png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { files.Delete(mapPath); }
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
        var map = Decode(files.ReadAllBytes(path, MaxFileBytes), id, $"map file '{path}'");
        var previewPath = PreviewPath(folder, id);
        var preview = files.FileExists(previewPath) ? files.ReadAllBytes(previewPath, MaxFileBytes) : null;
        return new StoredMap(map.Id, map.Name, map.Pose, map.Points, preview);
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
}
