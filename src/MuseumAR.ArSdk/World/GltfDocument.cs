using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// The JSON of a glTF file, taken out of a binary glTF's container or read as it is, and checked
/// for what halls can read (<see cref="GltfSupport"/>) before the glTF reader sees it, so what a
/// file is (glTF 1.0, compressed, cut short) is said in its own words.
/// </summary>
internal static class GltfDocument
{
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    // Texture extensions that point at a picture in a format halls do not read. The glTF reader
    // refuses a texture that has its picture only there; given it as the texture's own source,
    // a painting in that format is told as what it is, and a PNG or JPEG a texture holds beside
    // it is what the hall reads.
    private static readonly string[] OtherFormats = ["EXT_texture_webp", "KHR_texture_basisu", "EXT_texture_avif", "MSFT_texture_dds", "EXT_texture_astc"];

    /// <summary>
    /// The file's JSON, and the file as the glTF reader is to read it: the file itself, or (for
    /// the textures above) the same file with those textures' pictures as their plain sources.
    /// Throws <see cref="HallFileException"/>.
    /// </summary>
    public static (JsonObject Gltf, byte[] ForReader) Read(byte[] file, string path)
    {
        var gltf = Parse(file, path);
        if (!PlainTextures(gltf)) return (gltf, file);
        var json = Encoding.UTF8.GetBytes(gltf.ToJsonString());
        return (gltf, IsBinary(file) ? WithJson(file, json) : json);
    }

    private static bool PlainTextures(JsonObject gltf)
    {
        var changed = false;
        if (gltf["textures"] is not JsonArray textures) return false;
        foreach (var texture in textures)
        {
            if (texture?["extensions"] is not JsonObject extensions) continue;
            foreach (var name in OtherFormats)
            {
                if (extensions[name] is not JsonObject other) continue;
                if (texture["source"] is null && other["source"] is { } source) texture["source"] = source.DeepClone();
                extensions.Remove(name);
                changed = true;
            }
        }
        return changed;
    }

    // The binary glTF with its JSON chunk replaced (padded with spaces to four bytes) and its other chunks as they were.
    private static byte[] WithJson(byte[] file, byte[] json)
    {
        var padded = (json.Length + 3) & ~3;
        var oldLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        var rest = file.AsSpan(20 + ((oldLength + 3) & ~3)).ToArray();
        var result = new byte[20 + padded + rest.Length];
        file.AsSpan(0, 12).CopyTo(result);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)result.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(16), JsonChunk);
        json.CopyTo(result, 20);
        result.AsSpan(20 + json.Length, padded - json.Length).Fill((byte)' ');
        rest.CopyTo(result, 20 + padded);
        return result;
    }

    /// <summary>The file's JSON; throws <see cref="HallFileException"/>.</summary>
    public static JsonObject Parse(ReadOnlySpan<byte> file, string path)
    {
        var json = IsBinary(file) ? JsonOfBinary(file, path) : file;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is { } line ? $" at line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new HallFileException(path, $"is damaged: its JSON is cut short or malformed{at}", e);
        }
        if (root is not JsonObject gltf) throw new HallFileException(path, "is damaged: its JSON is not an object");
        GltfSupport.Check(gltf, path);
        GltfSchema.Check(gltf, path);
        return gltf;
    }

    /// <summary>True for a binary glTF (its first four bytes are "glTF").</summary>
    public static bool IsBinary(ReadOnlySpan<byte> file) => file.Length >= 4 && file[0] == 'g' && file[1] == 'l' && file[2] == 'T' && file[3] == 'F';

    // A binary glTF: a 12-byte header (magic, version, length), then chunks (length, type, bytes),
    // the first of them the JSON.
    private static ReadOnlySpan<byte> JsonOfBinary(ReadOnlySpan<byte> file, string path)
    {
        if (file.Length < 12) throw new HallFileException(path, $"is damaged: it is cut short ({file.Length} bytes; a binary glTF's header alone is 12)");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        if (version == 1) throw new HallFileException(path, GltfSupport.Version1);
        if (version != 2) throw new HallFileException(path, $"is a binary glTF of version {version}, which halls do not support: export it as glTF 2.0");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (length > file.Length) throw new HallFileException(path, $"is damaged: it is cut short (its header says {length:N0} bytes, the file has {file.Length:N0})");
        if (file.Length < 20) throw new HallFileException(path, "is damaged: it has no JSON chunk");
        var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        var chunkType = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        if (chunkType != JsonChunk) throw new HallFileException(path, "is damaged: its first chunk is not its JSON");
        if (chunkLength > length - 20) throw new HallFileException(path, $"is damaged: its JSON chunk of {chunkLength:N0} bytes runs past the end of the file");
        return file.Slice(20, (int)chunkLength);
    }
}
