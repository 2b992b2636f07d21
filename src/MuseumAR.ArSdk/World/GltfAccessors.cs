using System.Numerics;
using System.Text.Json.Nodes;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// Checks, from a glTF file's JSON and the sizes of the buffers as read, that an accessor the hall
/// reads lies inside its buffer view and the view inside its buffer, before a byte of it is read:
/// the file is validated for what the hall uses, not for everything it holds.
/// </summary>
internal sealed class GltfAccessors(JsonObject gltf, IReadOnlyList<int> bufferLengths, string path)
{
    private readonly JsonArray accessors = gltf["accessors"] as JsonArray ?? new JsonArray();
    private readonly JsonArray views = gltf["bufferViews"] as JsonArray ?? new JsonArray();
    private readonly HashSet<int> checkedAccessors = new();

    /// <summary>Throws <see cref="HallFileException"/> unless accessor <paramref name="index"/> (the <paramref name="what"/> of something) can be read whole.</summary>
    public void Check(int index, string what)
    {
        if (!checkedAccessors.Add(index)) return;
        if (index < 0 || index >= accessors.Count || accessors[index] is not JsonObject accessor)
            throw Damaged($"{what} names accessor {index}, which does not exist");
        var owner = $"accessor {index} ({what})";
        var count = Int(accessor, "count", owner) ?? 0;
        var size = ComponentSize(Int(accessor, "componentType", owner) ?? 0) * Components(accessor["type"]);
        if (size <= 0) throw Damaged($"{owner} has an unknown component type or element type");
        if (Int(accessor, "bufferView", owner) is { } view)
            Span(view, Int(accessor, "byteOffset", owner) ?? 0, count, size, owner);
        if (accessor["sparse"] is not JsonObject sparse) return;
        var changed = Int(sparse, "count", owner) ?? 0;
        if (changed > count) throw Damaged($"{owner} changes {changed:N0} of its {count:N0} elements");
        if (sparse["indices"] is JsonObject indices && Int(indices, "bufferView", owner) is { } iv)
            Span(iv, Int(indices, "byteOffset", owner) ?? 0, changed, ComponentSize(Int(indices, "componentType", owner) ?? 0), $"the sparse indices of {owner}");
        if (sparse["values"] is JsonObject values && Int(values, "bufferView", owner) is { } vv)
            Span(vv, Int(values, "byteOffset", owner) ?? 0, changed, size, $"the sparse values of {owner}");
    }

    /// <summary>
    /// The smallest and largest element of a float VEC3 accessor as its "min" and "max" say (glTF
    /// asks for them on positions); false where they are missing, or would need decoding
    /// (normalized integers, sparse changes).
    /// </summary>
    public bool TryBounds(int index, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (index < 0 || index >= accessors.Count || accessors[index] is not JsonObject accessor) return false;
        if (accessor["sparse"] is not null || accessor["componentType"] is not JsonValue t || !t.TryGetValue<int>(out var type) || type != 5126) return false;
        return Vec3(accessor["min"], out min) && Vec3(accessor["max"], out max);
    }

    private static bool Vec3(JsonNode? node, out Vector3 v)
    {
        v = default;
        if (node is not JsonArray { Count: 3 } list) return false;
        var xyz = new float[3];
        for (var k = 0; k < 3; k++)
            if (list[k] is not JsonValue n || !n.TryGetValue<float>(out xyz[k]) || !float.IsFinite(xyz[k])) return false;
        v = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }

    // count elements of size bytes from offset in a buffer view (at its stride, when it has one).
    private void Span(long view, long offset, long count, int size, string what)
    {
        if (size <= 0) throw Damaged($"{what} has an unknown component type");
        if (view >= views.Count || views[(int)view] is not JsonObject v) throw Damaged($"{what} names buffer view {view}, which does not exist");
        var owner = $"buffer view {view}";
        var stride = Int(v, "byteStride", owner) ?? 0;
        var viewLength = Int(v, "byteLength", owner) ?? 0;
        var viewOffset = Int(v, "byteOffset", owner) ?? 0;
        var buffer = Int(v, "buffer", owner) ?? -1;
        if (buffer < 0 || buffer >= bufferLengths.Count) throw Damaged($"{owner} names buffer {buffer}, which does not exist");
        if (viewOffset + viewLength > bufferLengths[(int)buffer])
            throw Damaged($"{owner} needs bytes {viewOffset:N0} to {viewOffset + viewLength:N0} of buffer {buffer}, which has {bufferLengths[(int)buffer]:N0}");
        var needed = count == 0 ? 0 : offset + (count - 1) * Math.Max(stride, size) + size;
        if (needed > viewLength) throw Damaged($"{what} needs {needed:N0} bytes of {owner}, which has {viewLength:N0}");
    }

    private long? Int(JsonObject o, string member, string owner)
    {
        if (o[member] is not { } value) return null;
        if (value is JsonValue v && v.TryGetValue<long>(out var n) && n >= 0) return n;
        throw Damaged($"the \"{member}\" of {owner} is not a whole number of zero or more");
    }

    private HallFileException Damaged(string problem) => new(path, "is damaged: " + problem);

    private static int ComponentSize(long type) => type switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => 0 };

    private static int Components(JsonNode? type) =>
        (type as JsonValue)?.TryGetValue<string>(out var t) == true
            ? t switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16, _ => 0 }
            : 0;
}
