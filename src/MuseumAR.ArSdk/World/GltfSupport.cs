using System.Text.Json.Nodes;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// What of glTF a hall can be made from: version 2.0, and the extensions a file may require. An
/// extension a file only uses (with data that works without it) is no matter; one it requires and
/// halls cannot read gets one line saying what it is and what to do instead (docs/halls.md keeps
/// the same table).
/// </summary>
internal static class GltfSupport
{
    /// <summary>What a glTF 1.0 file is told.</summary>
    public const string Version1 = "is a glTF 1.0 file, which halls do not support: open it in a 3D tool and export it as glTF 2.0";

    // Extensions halls read, or whose absence changes nothing a hall uses (materials beyond the
    // base colour, lights, metadata, animation).
    private static readonly HashSet<string> Readable = new(StringComparer.Ordinal)
    {
        "EXT_mesh_gpu_instancing", "KHR_mesh_quantization", "KHR_texture_transform", "KHR_lights_punctual",
        "KHR_xmp_json_ld", "KHR_animation_pointer", "KHR_materials_unlit", "KHR_materials_sheen", "KHR_materials_ior",
        "KHR_materials_dispersion", "KHR_materials_specular", "KHR_materials_clearcoat", "KHR_materials_transmission",
        "KHR_materials_diffuse_transmission", "KHR_materials_volume", "KHR_materials_emissive_strength",
        "KHR_materials_pbrSpecularGlossiness", "KHR_materials_iridescence", "KHR_materials_anisotropy",
    };

    // What to do instead, for the extensions exporters are known to require.
    private static readonly Dictionary<string, string> Advice = new(StringComparer.Ordinal)
    {
        ["KHR_draco_mesh_compression"] = "export without Draco compression",
        ["EXT_meshopt_compression"] = "write it without meshopt compression",
        ["KHR_texture_basisu"] = "export its textures as PNG or JPEG",
        ["EXT_texture_webp"] = "export its textures as PNG or JPEG",
        ["EXT_texture_avif"] = "export its textures as PNG or JPEG",
        ["MSFT_texture_dds"] = "export its textures as PNG or JPEG",
        ["EXT_texture_astc"] = "export its textures as PNG or JPEG",
        ["KHR_gaussian_splatting"] = "export the scan as a mesh",
    };

    /// <summary>Throws <see cref="HallFileException"/> for a file of another glTF version or one that requires what halls cannot read.</summary>
    public static void Check(JsonObject gltf, string path)
    {
        var version = gltf["asset"]?["version"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
        // glTF 1.0 keeps its objects in dictionaries by name, 2.0 in lists.
        if ((version is not null && version.StartsWith('1')) || gltf["nodes"] is JsonObject || gltf["meshes"] is JsonObject || gltf["accessors"] is JsonObject)
            throw new HallFileException(path, Version1);
        if (version is null) throw new HallFileException(path, "is damaged: it has no \"asset\" with its glTF version");
        if (!version.StartsWith("2.", StringComparison.Ordinal))
            throw new HallFileException(path, $"is a glTF {version} file, which halls do not support: export it as glTF 2.0");
        if (gltf["extensionsRequired"] is not JsonArray required) return;
        foreach (var item in required)
        {
            if (item is not JsonValue e || !e.TryGetValue<string>(out var name)) throw new HallFileException(path, "is damaged: \"extensionsRequired\" holds something that is not an extension's name");
            if (Readable.Contains(name)) continue;
            throw new HallFileException(path, $"uses {name}, which halls do not support: {Advice.GetValueOrDefault(name, "export it without that extension")}");
        }
    }
}
