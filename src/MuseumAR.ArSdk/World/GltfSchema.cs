using System.Text.Json.Nodes;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// The members of a glTF file's lists that must be whole numbers (indices, counts, offsets),
/// checked before the glTF reader sees them, so a file with text where a number belongs is told
/// which member of which object is wrong rather than what the JSON reader ran into.
/// </summary>
internal static class GltfSchema
{
    private static readonly (string List, string[] Members)[] WholeNumbers =
    [
        ("accessors", ["bufferView", "byteOffset", "componentType", "count"]),
        ("bufferViews", ["buffer", "byteOffset", "byteLength", "byteStride", "target"]),
        ("buffers", ["byteLength"]),
        ("nodes", ["mesh", "camera", "skin"]),
        ("textures", ["source", "sampler"]),
        ("images", ["bufferView"]),
        ("skins", ["inverseBindMatrices", "skeleton"]),
    ];

    /// <summary>Throws <see cref="HallFileException"/> naming the first member that is not what glTF says it is.</summary>
    public static void Check(JsonObject gltf, string path)
    {
        foreach (var (list, members) in WholeNumbers)
        {
            if (gltf[list] is not { } items) continue;
            if (items is not JsonArray array) throw new HallFileException(path, $"is damaged: \"{list}\" is not a list");
            for (var i = 0; i < array.Count; i++)
            {
                if (array[i] is not JsonObject item) throw new HallFileException(path, $"is damaged: {Singular(list)} {i} is not an object");
                foreach (var member in members) WholeNumber(item, member, $"{Singular(list)} {i}", path);
            }
        }
        if (gltf["meshes"] is JsonArray meshes)
            for (var m = 0; m < meshes.Count; m++)
            {
                if (meshes[m]?["primitives"] is not JsonArray primitives) throw new HallFileException(path, $"is damaged: mesh {m} has no list of primitives");
                for (var p = 0; p < primitives.Count; p++)
                {
                    var where = $"primitive {p} of mesh {m}";
                    if (primitives[p] is not JsonObject primitive) throw new HallFileException(path, $"is damaged: {where} is not an object");
                    foreach (var member in new[] { "indices", "material", "mode" }) WholeNumber(primitive, member, where, path);
                    if (primitive["attributes"] is not JsonObject attributes) throw new HallFileException(path, $"is damaged: {where} has no attributes");
                    foreach (var (name, _) in attributes) WholeNumber(attributes, name, $"the attributes of {where}", path);
                }
            }
    }

    private static void WholeNumber(JsonObject o, string member, string owner, string path)
    {
        if (o[member] is not { } value) return;
        if (value is JsonValue v && v.TryGetValue<long>(out var n) && n >= 0) return;
        var shown = value.ToJsonString();
        if (shown.Length > 40) shown = shown[..40] + "…";
        throw new HallFileException(path, $"is damaged: the \"{member}\" of {owner} is {shown}, not a whole number of zero or more");
    }

    private static string Singular(string list) => list switch
    {
        "accessors" => "accessor",
        "bufferViews" => "buffer view",
        "buffers" => "buffer",
        "nodes" => "node",
        "textures" => "texture",
        "images" => "image",
        _ => "skin",
    };
}
