using System.Text.Json.Nodes;

namespace MuseumAR.ArSdk.Tests.World;

/// <summary>
/// A small glTF file written by hand for a test, as other tools write them: a 10 × 10 m floor
/// (node "Floor", kind floor) in the scene, one buffer, and helpers to add nodes, meshes and data.
/// Saved as a .gltf with its buffer beside it (or as a .glb), under a folder the test owns.
/// </summary>
public sealed class GltfSketch
{
    private readonly MemoryStream bin = new();

    public GltfSketch()
    {
        Json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "written by hand for a test" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray() }),
            ["nodes"] = new JsonArray(),
            ["meshes"] = new JsonArray(),
            ["accessors"] = new JsonArray(),
            ["bufferViews"] = new JsonArray(),
            ["buffers"] = new JsonArray(new JsonObject { ["uri"] = "sketch.bin", ["byteLength"] = 0 }),
        };
        FloorMesh = Mesh(Square(5, 0));
        Floor = Node(new JsonObject { ["name"] = "Floor", ["mesh"] = FloorMesh, ["extras"] = new JsonObject { ["kind"] = "floor" } });
    }

    public JsonObject Json { get; }

    /// <summary>The floor's node and its mesh.</summary>
    public int Floor { get; }

    public int FloorMesh { get; }

    /// <summary>The buffer's uri as the file names it; the file is written under the name it decodes to.</summary>
    public string BufferUri { get; set; } = "sketch.bin";

    public JsonArray Array(string member) => (JsonArray)(Json[member] ??= new JsonArray());

    public JsonObject NodeAt(int index) => (JsonObject)Array("nodes")[index]!;

    /// <summary>Adds a node; a root of the scene unless it is given a parent.</summary>
    public int Node(JsonObject node, int? parent = null)
    {
        var nodes = Array("nodes");
        nodes.Add(node);
        var index = nodes.Count - 1;
        if (parent is { } p) ((JsonArray)(NodeAt(p)["children"] ??= new JsonArray())).Add(index);
        else ((JsonArray)Json["scenes"]![0]!["nodes"]!).Add(index);
        return index;
    }

    /// <summary>Adds a mesh of one triangle list; returns its index.</summary>
    public int Mesh((float[] Positions, ushort[] Indices) shape, JsonObject? attributes = null)
    {
        var primitive = new JsonObject
        {
            ["attributes"] = attributes ?? new JsonObject(),
            ["indices"] = Accessor(shape.Indices),
        };
        ((JsonObject)primitive["attributes"]!)["POSITION"] = Accessor(shape.Positions, "VEC3", bounds: true);
        Array("meshes").Add(new JsonObject { ["primitives"] = new JsonArray(primitive) });
        return Array("meshes").Count - 1;
    }

    /// <summary>A square of half size h at height y, facing up: two triangles.</summary>
    public static (float[] Positions, ushort[] Indices) Square(float h, float y) =>
        ([-h, y, -h, h, y, -h, h, y, h, -h, y, h], [0, 2, 1, 0, 3, 2]);

    /// <summary>A box of half sizes (hx, hy, hz) standing on y = 0.</summary>
    public static (float[] Positions, ushort[] Indices) Box(float hx, float hy, float hz)
    {
        var p = new List<float>();
        for (var i = 0; i < 8; i++) p.AddRange([(i & 1) == 0 ? -hx : hx, (i & 2) == 0 ? 0 : 2 * hy, (i & 4) == 0 ? -hz : hz]);
        ushort[] faces = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
        return (p.ToArray(), faces);
    }

    /// <summary>Float data as an accessor of the given type (with min and max when asked, as positions need).</summary>
    public int Accessor(float[] data, string type, bool bounds = false)
    {
        var view = View(MemoryMarshalBytes(data));
        var accessor = new JsonObject { ["bufferView"] = view, ["componentType"] = 5126, ["count"] = data.Length / Width(type), ["type"] = type };
        if (bounds)
        {
            var n = Width(type);
            var min = new JsonArray();
            var max = new JsonArray();
            for (var k = 0; k < n; k++)
            {
                var column = Enumerable.Range(0, data.Length / n).Select(i => data[i * n + k]).ToArray();
                min.Add(column.Min());
                max.Add(column.Max());
            }
            accessor["min"] = min;
            accessor["max"] = max;
        }
        Array("accessors").Add(accessor);
        return Array("accessors").Count - 1;
    }

    public int Accessor(ushort[] indices)
    {
        var bytes = new byte[indices.Length * 2];
        Buffer.BlockCopy(indices, 0, bytes, 0, bytes.Length);
        Array("accessors").Add(new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = 5123, ["count"] = indices.Length, ["type"] = "SCALAR" });
        return Array("accessors").Count - 1;
    }

    public int Accessor(byte[] data, int componentType, string type, int count, bool normalized = false)
    {
        var accessor = new JsonObject { ["bufferView"] = View(data), ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (normalized) accessor["normalized"] = true;
        Array("accessors").Add(accessor);
        return Array("accessors").Count - 1;
    }

    /// <summary>Bytes appended to the buffer (on a 4-byte boundary) as a buffer view.</summary>
    public int View(byte[] bytes)
    {
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        var offset = bin.Length;
        bin.Write(bytes);
        Array("bufferViews").Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
        return Array("bufferViews").Count - 1;
    }

    /// <summary>The required and used extensions.</summary>
    public void Requires(string extension, bool required = true)
    {
        Array("extensionsUsed").Add(extension);
        if (required) Array("extensionsRequired").Add(extension);
    }

    /// <summary>Writes name.gltf and its buffer into the folder; returns the .gltf's path.</summary>
    public string Save(string folder, string name = "sketch")
    {
        Directory.CreateDirectory(folder);
        var bytes = bin.ToArray();
        var buffer = (JsonObject)Array("buffers")[0]!;
        buffer["uri"] = BufferUri;
        buffer["byteLength"] = bytes.Length;
        var binPath = Path.Combine(folder, Uri.UnescapeDataString(BufferUri));
        Directory.CreateDirectory(Path.GetDirectoryName(binPath)!);
        File.WriteAllBytes(binPath, bytes);
        var path = Path.Combine(folder, name + ".gltf");
        File.WriteAllText(path, Json.ToJsonString());
        return path;
    }

    private static int Width(string type) => type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => throw new ArgumentException(type) };

    private static byte[] MemoryMarshalBytes(float[] data)
    {
        var bytes = new byte[data.Length * 4];
        Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        return bytes;
    }
}
