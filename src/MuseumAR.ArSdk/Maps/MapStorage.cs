using System.Buffers.Binary;
using System.Numerics;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Files;
using MuseumAR.MapFormat;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// Where the service and the cache keep maps: ID.map in the shared map file format (see
/// <see cref="MapFile"/>), the preview beside it as ID.png, and the descriptors of a map built with
/// device sensing as ID.features ("HSFD", see <see cref="FeaturesFile"/>: version 1 the
/// descriptors, version 2 with each point's error, version 3, written now, with each point's look
/// and sight too; all three are read), so the map file itself stays as every reader knows it.
/// Identifiers are checked before they name a file.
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
            if (map.Descriptors is not null) files.Replace(featuresPath, EncodeFeatures(map));
            // A map without descriptors replacing one with them must not keep the old ones.
            else if (files.FileExists(featuresPath) && !files.IsLink(featuresPath)) files.Delete(featuresPath);
            if (map.PreviewPng is { Length: > 0 } png) files.Replace(PreviewPath(folder, map.Id), png);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            try
            {
                files.Delete(mapPath);
                if (map.Descriptors is not null && files.FileExists(featuresPath)) files.Delete(featuresPath);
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
        Features? features = null;
        if (files.FileExists(featuresPath))
        {
            var file = files.ReadAllBytes(featuresPath, MaxFileBytes);
            check?.Invoke(Path.GetFileName(featuresPath), file);
            features = DecodeFeatures(file, map.Points.Length, $"descriptor file '{featuresPath}'");
        }
        return new StoredMap(map.Id, map.Name, map.Pose, map.Points, preview, features?.Descriptors, features?.Errors) { File = bytes, PointLooks = features?.Looks, PointSights = features?.Sights };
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

    /// <summary>What a features file holds: one descriptor a point, and (by its version) each point's error, look and sight.</summary>
    internal sealed record Features(uint[] Descriptors, float[]? Errors, uint[]? Looks, PointSight[]? Sights);

    /// <summary>A map's descriptors file as bytes (see <see cref="FeaturesFile"/>): the newest version its features allow.</summary>
    public static byte[] EncodeFeatures(uint[] descriptors, float[]? errors) => FeaturesFile.Encode(descriptors, errors);

    /// <summary>The descriptors file of a map that has descriptors: version 3 when it knows its points' looks and sights.</summary>
    internal static byte[] EncodeFeatures(StoredMap map)
    {
        var descriptors = map.Descriptors ?? throw new ArgumentException("the map has no descriptors", nameof(map));
        if (map.PointErrors is null || map.PointLooks is null || map.PointSights is null) return FeaturesFile.Encode(descriptors, map.PointErrors);
        var sights = new float[map.PointSights.Length * FeaturesFile.SightFloats];
        for (var i = 0; i < map.PointSights.Length; i++)
        {
            var s = map.PointSights[i];
            (sights[5 * i], sights[5 * i + 1], sights[5 * i + 2], sights[5 * i + 3], sights[5 * i + 4]) = (s.Mean.X, s.Mean.Y, s.Mean.Z, s.Nearest, s.Farthest);
        }
        return FeaturesFile.Encode(descriptors, map.PointErrors, map.PointLooks, sights);
    }

    /// <summary>
    /// A map's descriptors, point errors (null in a version 1 file), looks and sights (null before
    /// version 3) from its descriptors file; throws <see cref="InvalidDataException"/> starting with
    /// <paramref name="what"/> when they do not fit a map of <paramref name="points"/> points.
    /// </summary>
    internal static Features DecodeFeatures(byte[] bytes, int points, string what)
    {
        var s = bytes.AsSpan();
        if (s.Length < FeaturesFile.HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(s) != FeaturesFile.Magic)
            throw new InvalidDataException($"{what} is not one");
        var version = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        if (!FeaturesFile.IsKnown(version)) throw new InvalidDataException($"{what} has unknown version {version}");
        var count = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        if (count != points) throw new InvalidDataException($"{what} holds {count} descriptors for a map of {points} points");
        var length = FeaturesFile.LengthOf(version, count);
        if (s.Length != length) throw new InvalidDataException($"{what} is {s.Length} bytes, not the {length} its count needs");
        var at = FeaturesFile.HeaderBytes;
        var descriptors = new uint[count];
        for (var i = 0; i < count; i++, at += 4) descriptors[i] = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
        if (version == FeaturesFile.DescriptorsVersion) return new Features(descriptors, null, null, null);
        var errors = new float[count];
        for (var i = 0; i < count; i++, at += 4)
        {
            errors[i] = BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
            if (!float.IsFinite(errors[i]) || errors[i] < 0) throw new InvalidDataException($"{what} gives point {i} the error {errors[i]}, not a distance");
        }
        if (version == FeaturesFile.WithErrorsVersion) return new Features(descriptors, errors, null, null);
        var looks = new uint[count];
        for (var i = 0; i < count; i++, at += 4) looks[i] = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
        var sights = new PointSight[count];
        Span<float> sight = stackalloc float[FeaturesFile.SightFloats];
        for (var i = 0; i < count; i++)
        {
            for (var k = 0; k < sight.Length; k++, at += 4) sight[k] = BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
            if (FeaturesFile.WhyNotSight(sight) is { } why) throw new InvalidDataException($"{what} gives point {i} a sight of {why}");
            sights[i] = new PointSight(new Vector3(sight[0], sight[1], sight[2]), sight[3], sight[4]);
        }
        return new Features(descriptors, errors, looks, sights);
    }
}
