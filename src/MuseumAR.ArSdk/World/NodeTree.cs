using System.Numerics;
using System.Text.Json.Nodes;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// The node tree of a glTF file read from its JSON: checked to be a tree (each node has at most
/// one parent, a scene's roots none, no node is its own ancestor) before anything walks it, and
/// each node's placement in the file's frame composed in double precision from the numbers as
/// written (a float would round a georeferenced translation to half a metre).
/// </summary>
internal sealed class NodeTree
{
    private readonly JsonArray nodes;
    private readonly int[] parents;
    private readonly Affine64[] locals;
    private readonly Affine64?[] worlds;
    private readonly Quaternion[] turns;

    private NodeTree(JsonArray nodes, int[] parents, Affine64[] locals, Quaternion[] turns)
    {
        this.nodes = nodes;
        this.parents = parents;
        this.locals = locals;
        this.turns = turns;
        worlds = new Affine64?[nodes.Count];
    }

    /// <summary>Reads and checks the tree; throws <see cref="HallFileException"/> naming the node at fault.</summary>
    public static NodeTree Read(JsonObject gltf, string path)
    {
        var nodes = gltf["nodes"] as JsonArray ?? new JsonArray();
        var parents = new int[nodes.Count];
        Array.Fill(parents, -1);
        var locals = new Affine64[nodes.Count];
        var turns = new Quaternion[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i] as JsonObject ?? throw new HallFileException(path, $"is damaged: node {i} is not an object");
            (locals[i], turns[i]) = Local(node, Describe(nodes, i), path);
            if (node["children"] is not { } children) continue;
            if (children is not JsonArray list) throw new HallFileException(path, $"is damaged: the children of {Describe(nodes, i)} are not a list");
            foreach (var child in list)
            {
                if (child is not JsonValue v || !v.TryGetValue<int>(out var c) || c < 0 || c >= nodes.Count)
                    throw new HallFileException(path, $"is damaged: {Describe(nodes, i)} lists a child that is no node ({child?.ToJsonString() ?? "null"})");
                if (parents[c] >= 0)
                    throw new HallFileException(path, $"is damaged: {Describe(nodes, c)} is a child of both {Describe(nodes, parents[c])} and {Describe(nodes, i)} (a node has one parent)");
                parents[c] = i;
            }
        }
        // With one parent each, a loop is a chain of parents that never ends.
        for (var i = 0; i < nodes.Count; i++)
        {
            var steps = 0;
            for (var p = parents[i]; p >= 0; p = parents[p])
                if (++steps > nodes.Count) throw new HallFileException(path, $"is damaged: {Describe(nodes, i)} is its own ancestor (its parents go round in a loop)");
        }
        if (gltf["scenes"] is JsonArray scenes)
            for (var s = 0; s < scenes.Count; s++)
            {
                if (scenes[s]?["nodes"] is not JsonArray roots) continue;
                foreach (var root in roots)
                {
                    if (root is not JsonValue v || !v.TryGetValue<int>(out var r) || r < 0 || r >= nodes.Count)
                        throw new HallFileException(path, $"is damaged: scene {s} lists a node that does not exist ({root?.ToJsonString() ?? "null"})");
                    if (parents[r] >= 0)
                        throw new HallFileException(path, $"is damaged: {Describe(nodes, r)} is a root of scene {s} and also a child of {Describe(nodes, parents[r])}");
                }
            }
        return new NodeTree(nodes, parents, locals, turns);
    }

    /// <summary>A node's placement in the file's frame.</summary>
    public Affine64 World(int node)
    {
        if (worlds[node] is { } known) return known;
        // Up to the nearest ancestor already placed (or the root), then down again: no recursion, however deep the tree.
        var chain = new Stack<int>();
        var at = node;
        while (at >= 0 && worlds[at] is null)
        {
            chain.Push(at);
            at = parents[at];
        }
        var world = at >= 0 ? worlds[at]!.Value : Affine64.Identity;
        while (chain.Count > 0)
        {
            var next = chain.Pop();
            world = world.Then(locals[next]);
            worlds[next] = world;
        }
        return world;
    }

    /// <summary>
    /// A node's rotation in the file's frame: its own and its ancestors', turned one after the
    /// other (a node's scale does not turn its children). A node alone keeps the very numbers of
    /// its file.
    /// </summary>
    public Quaternion Rotation(int node)
    {
        var rotation = turns[node];
        for (var p = parents[node]; p >= 0; p = parents[p]) rotation = Quaternion.Normalize(turns[p] * rotation);
        return rotation;
    }

    /// <summary>"node 3 ('Name')", or "node 3" for a node without a name.</summary>
    public static string Describe(JsonArray nodes, int i) =>
        nodes[i]?["name"] is JsonValue v && v.TryGetValue<string>(out var name) && name.Length > 0 ? $"node {i} ('{name}')" : $"node {i}";

    private static (Affine64 Placement, Quaternion Rotation) Local(JsonObject node, string what, string path)
    {
        Affine64 local;
        Quaternion turn;
        if (node["matrix"] is { } matrix)
        {
            var m = Numbers(matrix, 16, what, "matrix", path);
            if (m[3] != 0 || m[7] != 0 || m[11] != 0 || m[15] != 1)
                throw new HallFileException(path, $"is damaged: the matrix of {what} is not a placement (its last row must be 0, 0, 0, 1)");
            local = Affine64.FromColumns(m);
            turn = local.Rotation;
        }
        else
        {
            var t = node["translation"] is { } tn ? Numbers(tn, 3, what, "translation", path) : [0, 0, 0];
            var r = node["rotation"] is { } rn ? Numbers(rn, 4, what, "rotation", path) : [0, 0, 0, 1];
            var s = node["scale"] is { } sn ? Numbers(sn, 3, what, "scale", path) : [1, 1, 1];
            var length = Math.Sqrt(r[0] * r[0] + r[1] * r[1] + r[2] * r[2] + r[3] * r[3]);
            if (!(length > 0)) throw new HallFileException(path, $"is damaged: the rotation of {what} is (0, 0, 0, 0), which is no rotation");
            // Exporters round their unit quaternions; made unit again, they turn as meant.
            local = Affine64.FromTrs(t[0], t[1], t[2], r[0] / length, r[1] / length, r[2] / length, r[3] / length, s[0], s[1], s[2]);
            turn = Math.Abs(length - 1) < 1e-6 ? new Quaternion((float)r[0], (float)r[1], (float)r[2], (float)r[3])
                : new Quaternion((float)(r[0] / length), (float)(r[1] / length), (float)(r[2] / length), (float)(r[3] / length));
        }
        if (!local.IsFinite) throw new HallFileException(path, $"is damaged: the placement of {what} is not a number");
        return (local, turn);
    }

    private static double[] Numbers(JsonNode node, int count, string what, string member, string path)
    {
        if (node is JsonArray list && list.Count == count)
        {
            var numbers = new double[count];
            var ok = true;
            for (var k = 0; k < count && ok; k++)
                ok = list[k] is JsonValue v && v.TryGetValue<double>(out numbers[k]) && double.IsFinite(numbers[k]);
            if (ok) return numbers;
        }
        throw new HallFileException(path, $"is damaged: the {member} of {what} is not {count} numbers");
    }
}
