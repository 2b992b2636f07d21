using System.Numerics;
using System.Text.Json.Nodes;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Input;

namespace MuseumAR.ArSdk.Tests.World;

/// <summary>
/// Halls as exporters and scanners write them: what they write that halls read (percent-encoded
/// uris, skins, instancing, georeferenced roots), and what they write that halls cannot read, told
/// in one line that says what to do.
/// </summary>
public sealed class HallFilesFromToolsTests : IDisposable
{
    private readonly TempDataDirectory folder = new("museumar-hall-files");

    public void Dispose() => folder.Dispose();

    private static string Fixture(string file) => Path.Combine(AppContext.BaseDirectory, "World", "Fixtures", file);

    private static JsonObject Extras(string kind) => new() { ["kind"] = kind };

    // A painting "Dawn" facing into the hall from the north edge of the floor, its picture the file given.
    private static void Painting(GltfSketch g, string imageUri, string? mimeType = null, JsonObject? textureExtensions = null)
    {
        var image = new JsonObject { ["uri"] = imageUri };
        if (mimeType is not null) image["mimeType"] = mimeType;
        g.Array("images").Add(image);
        var texture = textureExtensions is null ? new JsonObject { ["source"] = 0 } : new JsonObject { ["extensions"] = textureExtensions };
        g.Array("textures").Add(texture);
        g.Array("materials").Add(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } });
        var quad = g.Mesh(([-0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0], [0, 1, 2, 0, 2, 3]));
        ((JsonObject)g.Array("meshes")[quad]!["primitives"]![0]!)["material"] = 0;
        g.Node(new JsonObject { ["name"] = "Dawn", ["mesh"] = quad, ["translation"] = new JsonArray(0, 1.5, -4.9), ["extras"] = Extras("painting") });
    }

    private HallFileException Refused(string path) => Assert.Throws<HallFileException>(() => HallFile.Load(path));

    public static TheoryData<string, string, string> EncodedUris => new()
    {
        // buffer uri as written, image uri as written, the files' own names
        { "room%20scan.bin", "dawn%20light.png", "a space" },
        { "scans/caf%C3%A9%20hall.bin", "pictures/%C3%A9t%C3%A9.png", "accents, in folders" },
        { "100%25.bin", "dawn.png", "a percent sign" },
    };

    [Theory]
    [MemberData(nameof(EncodedUris))]
    public void A_percent_encoded_uri_names_the_file_it_decodes_to(string bufferUri, string imageUri, string what)
    {
        var g = new GltfSketch { BufferUri = bufferUri };
        Painting(g, imageUri);
        var path = g.Save(folder["encoded"]);
        var picture = Path.Combine(folder["encoded"], Uri.UnescapeDataString(imageUri));
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        File.Copy(Fixture("dawn.png"), picture);

        var hall = HallFile.Load(path);

        Assert.True(hall.Surfaces.Single(s => s.Name == "Floor").TriangleCount == 2, what);
        Assert.NotNull(hall.FindPainting("Dawn"));
    }

    [Theory]
    [InlineData("%2E%2E/outside.bin", "uri '%2E%2E/outside.bin' leaves the file's folder (refused)")]
    [InlineData("%2Fetc%2Fpasswd", "uri '%2Fetc%2Fpasswd' is not a path inside the file's folder (refused)")]
    [InlineData("missing%20scan.bin", "is damaged: its uri 'missing%20scan.bin' ('missing scan.bin') names no file in the file's folder")]
    public void A_percent_encoded_uri_is_checked_as_the_path_it_decodes_to(string uri, string problem)
    {
        var g = new GltfSketch();
        var path = g.Save(folder["inner"]);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        json["buffers"]![0]!["uri"] = uri;
        File.WriteAllText(path, json.ToJsonString());
        File.Copy(Path.Combine(folder["inner"], "sketch.bin"), folder["outside.bin"]);

        Assert.Equal(problem, Refused(path).Problem);
    }

    [Fact]
    public void A_skin_whose_weights_do_not_sum_to_one_does_not_refuse_the_hall()
    {
        // The floor skinned to one joint with weights summing to 0.5: no validator would pass it,
        // and a hall reads neither skins nor weights.
        var g = new GltfSketch();
        var joints = g.Accessor(new byte[16], 5121, "VEC4", 4);
        var weights = g.Accessor(Enumerable.Repeat(new[] { 0.5f, 0, 0, 0 }, 4).SelectMany(w => w).ToArray(), "VEC4");
        var attributes = (JsonObject)g.Array("meshes")[g.FloorMesh]!["primitives"]![0]!["attributes"]!;
        attributes["JOINTS_0"] = joints;
        attributes["WEIGHTS_0"] = weights;
        var joint = g.Node(new JsonObject { ["name"] = "Joint" });
        g.Array("skins").Add(new JsonObject { ["joints"] = new JsonArray(joint) });
        g.NodeAt(g.Floor)["skin"] = 0;

        var hall = HallFile.Load(g.Save(folder["skinned"]));

        Assert.Equal(2, hall.Surfaces.Single(s => s.Name == "Floor").TriangleCount);
    }

    public static TheoryData<string, string> Unsupported => new()
    {
        { "Draco compression", "uses KHR_draco_mesh_compression, which halls do not support: export without Draco compression" },
        { "meshopt compression", "uses EXT_meshopt_compression, which halls do not support: write it without meshopt compression" },
        { "Basis Universal textures", "uses KHR_texture_basisu, which halls do not support: export its textures as PNG or JPEG" },
        { "an extension no one knows", "uses EXT_made_up_here, which halls do not support: export it without that extension" },
        { "glTF 1.0 JSON", GltfSupportVersion1 },
        { "glTF 1.0 binary", GltfSupportVersion1 },
        { "a WebP painting", "painting 'Dawn': its image is WebP, which halls do not support: save the picture as PNG or JPEG" },
        { "a WebP painting by extension", "painting 'Dawn': its image is WebP, which halls do not support: save the picture as PNG or JPEG" },
        { "an instanced painting", "painting 'Dawn' is instanced (EXT_mesh_gpu_instancing), but a painting is one picture: give each copy a node of its own" },
    };

    private const string GltfSupportVersion1 = "is a glTF 1.0 file, which halls do not support: open it in a 3D tool and export it as glTF 2.0";

    private static readonly byte[] WebP = [.. "RIFF"u8, 26, 0, 0, 0, .. "WEBPVP8 "u8, 14, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    private string Make(string what)
    {
        var g = new GltfSketch();
        var dir = folder[what.Replace(' ', '-')];
        switch (what)
        {
            case "Draco compression": g.Requires("KHR_draco_mesh_compression"); break;
            case "meshopt compression": g.Requires("EXT_meshopt_compression"); break;
            case "Basis Universal textures": g.Requires("KHR_texture_basisu"); break;
            case "an extension no one knows": g.Requires("EXT_made_up_here"); break;
            case "glTF 1.0 JSON":
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "old.gltf"), """
                    { "asset": { "version": "1.0" }, "scene": "defaultScene", "scenes": { "defaultScene": { "nodes": [ "floor" ] } },
                      "nodes": { "floor": { "meshes": [ "floorMesh" ] } }, "meshes": { "floorMesh": { "primitives": [] } } }
                    """);
                return Path.Combine(dir, "old.gltf");
            case "glTF 1.0 binary":
                Directory.CreateDirectory(dir);
                var json = """{ "asset": { "version": "1.0" } }"""u8.ToArray();
                var glb = new byte[20 + json.Length];
                "glTF"u8.CopyTo(glb);
                BitConverter.GetBytes(1).CopyTo(glb, 4);
                BitConverter.GetBytes(glb.Length).CopyTo(glb, 8);
                BitConverter.GetBytes(json.Length).CopyTo(glb, 12);
                json.CopyTo(glb, 20);
                File.WriteAllBytes(Path.Combine(dir, "old.glb"), glb);
                return Path.Combine(dir, "old.glb");
            case "a WebP painting":
                Painting(g, "dawn.webp", "image/webp");
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, "dawn.webp"), WebP);
                break;
            case "a WebP painting by extension":
                g.Requires("EXT_texture_webp", required: false);
                Painting(g, "dawn.webp", "image/webp", new JsonObject { ["EXT_texture_webp"] = new JsonObject { ["source"] = 0 } });
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, "dawn.webp"), WebP);
                break;
            case "an instanced painting":
                Painting(g, "dawn.png");
                Directory.CreateDirectory(dir);
                File.Copy(Fixture("dawn.png"), Path.Combine(dir, "dawn.png"));
                g.Requires("EXT_mesh_gpu_instancing", required: false);
                var dawn = g.Array("nodes").Count - 1;
                g.NodeAt(dawn)["extensions"] = Instancing(g, [new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
                break;
            default: throw new ArgumentException(what);
        }
        return g.Save(dir);
    }

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void What_halls_cannot_read_is_named_with_what_to_do(string what, string problem)
    {
        var path = Make(what);
        var e = Refused(path);
        Assert.Equal(problem, e.Problem);
        Assert.Equal($"hall file '{path}': {problem}", e.Message);
    }

    [Fact]
    public void Draco_that_a_file_only_offers_beside_plain_data_is_no_matter()
    {
        var g = new GltfSketch();
        g.Requires("KHR_draco_mesh_compression", required: false);
        var floor = (JsonObject)g.Array("meshes")[g.FloorMesh]!["primitives"]![0]!;
        floor["extensions"] = new JsonObject { ["KHR_draco_mesh_compression"] = new JsonObject { ["bufferView"] = 0, ["attributes"] = new JsonObject { ["POSITION"] = 0 } } };

        var hall = HallFile.Load(g.Save(folder["draco-beside"]));

        Assert.Equal(2, hall.Surfaces.Single(s => s.Name == "Floor").TriangleCount);
    }

    [Fact]
    public void Quantized_positions_read_as_the_numbers_they_stand_for()
    {
        // KHR_mesh_quantization: the floor's corners as normalized 16-bit integers, scaled by the node.
        var g = new GltfSketch();
        g.Requires("KHR_mesh_quantization");
        short[] corners = [-32767, 0, -32767, 32767, 0, -32767, 32767, 0, 32767, -32767, 0, 32767];
        var bytes = new byte[corners.Length * 2];
        Buffer.BlockCopy(corners, 0, bytes, 0, bytes.Length);
        var quantized = g.Accessor(bytes, 5122, "VEC3", 4, normalized: true);
        g.Array("accessors")[quantized]!["min"] = new JsonArray(-32767, 0, -32767);
        g.Array("accessors")[quantized]!["max"] = new JsonArray(32767, 0, 32767);
        g.Array("meshes")[g.FloorMesh]!["primitives"]![0]!["attributes"]!["POSITION"] = quantized;
        g.NodeAt(g.Floor)["scale"] = new JsonArray(5, 5, 5);

        var hall = HallFile.Load(g.Save(folder["quantized"]));

        Assert.Equal((new Vector3(-5, 0, -5), new Vector3(5, 0, 5)), hall.Bounds);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "positions past their buffer view", "is damaged: accessor 1 (the positions of node 'Floor') needs 48 bytes of buffer view 1, which has 24" },
        { "a buffer view past its buffer", "is damaged: buffer view 1 needs bytes 12 to 1,012 of buffer 0, which has 228" },
        { "a count written as text", "is damaged: the \"count\" of accessor 1 is \"four\", not a whole number of zero or more" },
        { "a node with two parents", "is damaged: node 1 ('Plinth') is a child of both node 2 ('Left') and node 3 ('Right') (a node has one parent)" },
        { "nodes in a loop", "is damaged: node 1 ('Plinth') is its own ancestor (its parents go round in a loop)" },
        { "a root that is a child", "is damaged: node 1 ('Plinth') is a root of scene 0 and also a child of node 2 ('Group')" },
        { "JSON cut short", "is damaged: its JSON is cut short or malformed at line 1" },
    };

    private string MakeDamaged(string what)
    {
        var g = new GltfSketch();
        var box = g.Mesh(GltfSketch.Box(0.3f, 0.45f, 0.3f));
        switch (what)
        {
            case "positions past their buffer view":
                g.Array("bufferViews")[1]!["byteLength"] = 24;
                break;
            case "a buffer view past its buffer":
                g.Array("bufferViews")[1]!["byteLength"] = 1000;
                break;
            case "a count written as text":
                g.Array("accessors")[1]!["count"] = "four";
                break;
            case "a node with two parents":
                var plinth = g.Node(new JsonObject { ["name"] = "Plinth", ["mesh"] = box }, parent: g.Floor);
                g.NodeAt(g.Floor).Remove("children");
                var left = g.Node(new JsonObject { ["name"] = "Left", ["children"] = new JsonArray(plinth) });
                g.Node(new JsonObject { ["name"] = "Right", ["children"] = new JsonArray(plinth) });
                break;
            case "nodes in a loop":
                g.Array("nodes").Add(new JsonObject { ["name"] = "Plinth", ["mesh"] = box, ["children"] = new JsonArray(2) });
                g.Array("nodes").Add(new JsonObject { ["name"] = "Stand", ["children"] = new JsonArray(1) });
                break;
            case "a root that is a child":
                var p = g.Node(new JsonObject { ["name"] = "Plinth", ["mesh"] = box });
                g.Node(new JsonObject { ["name"] = "Group", ["children"] = new JsonArray(p) });
                break;
            case "JSON cut short":
                var path = g.Save(folder["cut"]);
                var text = File.ReadAllText(path);
                File.WriteAllText(path, text[..(text.Length / 2)]);
                return path;
        }
        return g.Save(folder[what.Replace(' ', '-')]);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_says_what_is_wrong_and_where_in_the_halls_words(string what, string problem)
    {
        var e = Refused(MakeDamaged(what));
        Assert.True(e.Problem.StartsWith(problem, StringComparison.Ordinal), e.Problem);
        Assert.DoesNotContain("(Parameter", e.Message);
        Assert.DoesNotContain("Exception of type", e.Message);
        Assert.DoesNotContain("System.", e.Message);
        Assert.Single(e.Message.Split('\n'));
    }

    private static JsonObject Instancing(GltfSketch g, Vector3[] at, float[]? turns = null)
    {
        var attributes = new JsonObject { ["TRANSLATION"] = g.Accessor(at.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3") };
        if (turns is not null)
            attributes["ROTATION"] = g.Accessor(turns.SelectMany(d => { var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d * MathF.PI / 180); return new[] { q.X, q.Y, q.Z, q.W }; }).ToArray(), "VEC4");
        return new JsonObject { ["EXT_mesh_gpu_instancing"] = new JsonObject { ["attributes"] = attributes } };
    }

    [Fact]
    public void Each_instance_of_an_instanced_mesh_stands_in_the_hall()
    {
        var g = new GltfSketch();
        g.Requires("EXT_mesh_gpu_instancing");
        var box = g.Mesh(GltfSketch.Box(0.3f, 0.45f, 0.3f));
        var plinths = g.Node(new JsonObject { ["name"] = "Plinths", ["mesh"] = box, ["translation"] = new JsonArray(0, 0, -1), ["extras"] = Extras("plinth") });
        g.NodeAt(plinths)["extensions"] = Instancing(g, [new(-3, 0, 0), new(0, 0, -2), new(3, 0, 0)], [0, 45, 90]);

        var hall = HallFile.Load(g.Save(folder["instanced"]));

        var surface = hall.Surfaces.Single(s => s.Name == "Plinths");
        Assert.Equal(SurfaceKind.Plinth, surface.Kind);
        Assert.Equal(3 * 12, surface.TriangleCount);
        // Each stands where its instance puts it within the node (1 m north of the origin): a ray down meets its top.
        foreach (var at in new[] { new Vector3(-3, 0, -1), new Vector3(0, 0, -3), new Vector3(3, 0, -1) })
        {
            Assert.True(hall.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit) && hit.Surface.Name == "Plinths", $"no plinth at {at}");
            Assert.Equal(0.9f, hit.Point.Y, 4);
            Assert.False(hall.IsWalkable(at + new Vector3(0, 1.5f, 0)), $"the visitor can stand in the plinth at {at}");
        }
        // The second instance is turned 45°: its corner reaches 0.3·√2 m along X.
        Assert.True(hall.Raycast(new Vector3(0.4f, 5, -3), -Vector3.UnitY, 10, out var corner) && corner.Surface.Name == "Plinths");
        Assert.False(hall.Raycast(new Vector3(0.4f, 5, -3.4f), -Vector3.UnitY, 10, out var beside) && beside.Surface.Name == "Plinths");
        Assert.True(hall.IsWalkable(new Vector3(1.5f, 1.5f, 2)));
    }

    public static TheoryData<double, double, double, bool> Placed => new()
    {
        // the site's root, whether the hall is recentred
        { 500_000, 0, -5_000_000, true },
        { -3_000_000, 120, 40_000, true },
        { 2_000, 0, -500, false },
    };

    [Theory]
    [MemberData(nameof(Placed))]
    public void A_hall_far_from_its_files_origin_is_recentred_in_double_precision_and_can_be_walked(double x, double y, double z, bool recentred)
    {
        // A georeferenced scan: everything under a root at the site's coordinates.
        var g = new GltfSketch();
        var site = g.Node(new JsonObject { ["name"] = "Site", ["translation"] = new JsonArray(x, y, z), ["children"] = new JsonArray(g.Floor) });
        ((JsonArray)g.Json["scenes"]![0]!["nodes"]!).Clear();
        ((JsonArray)g.Json["scenes"]![0]!["nodes"]!).Add(site);
        var box = g.Mesh(GltfSketch.Box(0.3f, 0.45f, 0.3f));
        g.Node(new JsonObject { ["name"] = "Plinth", ["mesh"] = box, ["translation"] = new JsonArray(2.25, 0, -1.75), ["extras"] = Extras("plinth") }, parent: site);
        g.Node(new JsonObject { ["name"] = "Start", ["translation"] = new JsonArray(0, 1.5, 3), ["extras"] = new JsonObject { ["kind"] = "start", ["yaw"] = 0, ["pitch"] = 0 } }, parent: site);
        var warnings = new List<string>();

        var hall = HallFile.Load(g.Save(folder[$"site{x}"]), warnings.Add);

        // Recentred, the frame's origin is the middle of the footprint at floor level, to the millimetre; otherwise it is the file's.
        var origin = recentred ? Vector3.Zero : new Vector3((float)x, (float)y, (float)z);
        var floor = hall.Surfaces.Single(s => s.Name == "Floor");
        var corners = Enumerable.Range(floor.FirstTriangle, 2).SelectMany(t => new[] { hall.A[t], hall.B[t], hall.C[t] }).ToArray();
        Assert.Equal(origin + new Vector3(-5, 0, -5), corners.Aggregate(Vector3.Min));
        Assert.Equal(origin + new Vector3(5, 0, 5), corners.Aggregate(Vector3.Max));
        Assert.True(hall.Raycast(origin + new Vector3(2.25f, 5, -1.75f), -Vector3.UnitY, 10, out var top) && top.Surface.Name == "Plinth");
        Assert.True(Vector3.Distance(origin + new Vector3(2.25f, 0.9f, -1.75f), top.Point) < 1e-3f, $"the plinth's top is met at {top.Point}");
        Assert.Equal(origin + new Vector3(0, 1.5f, 3), hall.Start.Position);
        if (recentred)
            Assert.Contains(warnings, w => w.Contains(FormattableString.Invariant($"the hall is recentred: its frame's origin is the file's point ({x:0}, {y:0}, {z:0})")));
        else Assert.Empty(warnings);

        // W walks the visitor north from the start.
        using var f = new HallFixture(hall: hall);
        f.Runtime.Input.FeedKey(Key.W, true);
        f.Host.RunSeconds(1);
        f.Runtime.Input.FeedKey(Key.W, false);
        f.Host.RunFrames(1);
        var walked = hall.Start.Position.Z - f.Sdk.Device.Position.Z;
        Assert.True(walked > 0.5f, $"W walked {walked} m");
    }
}
