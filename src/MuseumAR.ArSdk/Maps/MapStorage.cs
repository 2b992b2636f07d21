using System.Numerics;
using System.Text;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Files;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// The map file format of the service and the cache: "HSMP", version 1, the identifier and name, the
/// map's pose (position and rotation), the point count and the points, little-endian floats.
/// The preview lives beside it as ID.png. Identifiers are checked before they name a file.
/// </summary>
public static class MapStorage
{
    private const uint Magic = 0x504D5348; // "HSMP"
    private const int Version = 1;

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

    /// <summary>Writes a map (and its preview, when it has one) into a folder, each file replaced atomically.</summary>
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
        files.Replace(MapPath(folder, map.Id), stream.ToArray());
        if (map.PreviewPng is { Length: > 0 } png) files.Replace(PreviewPath(folder, map.Id), png);
    }

    /// <summary>True when a folder holds the map of an identifier.</summary>
    public static bool Exists(FileService files, string folder, string id) => IsValidId(id) && files.FileExists(MapPath(folder, id));

    /// <summary>Reads a map; throws <see cref="InvalidDataException"/> naming the file when it is damaged or not the map asked for.</summary>
    public static StoredMap Read(FileService files, string folder, string id)
    {
        var path = MapPath(folder, id);
        var bytes = files.ReadAllBytes(path);
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a map file");
            var version = r.ReadInt32();
            if (version != Version) throw new InvalidDataException($"unknown version {version}");
            var storedId = r.ReadString();
            if (storedId != id) throw new InvalidDataException($"it holds map '{storedId}'");
            var name = r.ReadString();
            var pos = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var rot = Quaternion.Normalize(new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            var count = r.ReadInt32();
            if (count < 0 || count > (bytes.Length - r.BaseStream.Position) / 12) throw new InvalidDataException($"it claims {count} points but is too short");
            var points = new Vector3[count];
            for (var i = 0; i < count; i++) points[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var previewPath = PreviewPath(folder, id);
            var preview = files.FileExists(previewPath) ? files.ReadAllBytes(previewPath) : null;
            return new StoredMap(id, name, new Pose(pos, rot), points, preview);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"map file '{path}' is cut short");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("map file", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"map file '{path}' is damaged: {e.Message}");
        }
    }
}
