using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using MuseumAR.App;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Desktop.Tests.CommandLine;

/// <summary>--hall: a shipped hall by name or any glTF file; a file that cannot be used gets one message and exit 2, and nothing is made.</summary>
public sealed class HallOptionTests : IDisposable
{
    private readonly TempDataDirectory folder = new("museumar-halls");
    private readonly string script;
    private readonly string data;

    public HallOptionTests()
    {
        script = folder["run.script"];
        File.WriteAllText(script, "frames 2\nexpect scene Launcher\n");
        data = folder["data"];
    }

    public void Dispose() => folder.Dispose();

    private static string Fixture(string file) => Path.Combine(AppContext.BaseDirectory, "HallFixtures", file);

    // The hand-made room, its JSON changed by the case, beside copies of its buffer and picture.
    private string Room(Action<JsonObject> change, string into = "")
    {
        var dir = folder[into];
        Directory.CreateDirectory(dir);
        var json = JsonNode.Parse(File.ReadAllText(Fixture("room.gltf")))!.AsObject();
        change(json);
        File.Copy(Fixture("room.bin"), Path.Combine(dir, "room.bin"), overwrite: true);
        File.Copy(Fixture("dawn.png"), Path.Combine(dir, "dawn.png"), overwrite: true);
        var path = Path.Combine(dir, "room.gltf");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    private static JsonObject Node(JsonObject gltf, string name) =>
        gltf["nodes"]!.AsArray().Select(n => n!.AsObject()).Single(n => (string?)n["name"] == name);

    // A PNG of the given size in one colour, written by hand (a stored zlib stream of filtered rows).
    private static byte[] Png(int width, int height)
    {
        static byte[] Chunk(string type, byte[] body)
        {
            var t = Encoding.ASCII.GetBytes(type);
            var crc = Crc32(t.Concat(body).ToArray());
            return BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(body.Length))
                .Concat(t).Concat(body).Concat(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(crc))).ToArray();
        }
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 2; // 8 bits, RGB
        var rows = new byte[height * (1 + width * 3)];
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows);
        return new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }
            .Concat(Chunk("IHDR", header)).Concat(Chunk("IDAT", packed.ToArray())).Concat(Chunk("IEND", Array.Empty<byte>())).ToArray();
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    // One triangle drawn again and again as a strip of one-byte indices: just over the triangle limit in 2 MB.
    private string ManyTriangles()
    {
        const int indices = 2_000_003;
        var bin = new byte[36 + indices + 1];
        Buffer.BlockCopy(new float[] { 0, 0, 0, 1, 0, 0, 0, 0, 1 }, 0, bin, 0, 36);
        for (var i = 0; i < indices; i++) bin[36 + i] = (byte)(i % 3);
        File.WriteAllBytes(folder["many.bin"], bin);
        var json = $$"""
            { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [ 0 ] } ],
              "nodes": [ { "name": "Floor", "mesh": 0, "extras": { "kind": "floor" } } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1, "mode": 5 } ] } ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 0, 1 ] },
                { "bufferView": 1, "componentType": 5121, "count": {{indices}}, "type": "SCALAR" } ],
              "bufferViews": [ { "buffer": 0, "byteLength": 36 }, { "buffer": 0, "byteOffset": 36, "byteLength": {{indices}} } ],
              "buffers": [ { "uri": "many.bin", "byteLength": {{bin.Length}} } ] }
            """;
        var path = folder["many.gltf"];
        File.WriteAllText(path, json);
        return path;
    }

    private string Make(string kind)
    {
        switch (kind)
        {
            case "a FIFO named .glb":
                // Opening it would wait for a writer that never comes.
                var fifo = folder["corridor.glb"];
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();
                return fifo;
            case "a device":
                return "/dev/zero";
            case "not glTF":
                File.WriteAllText(folder["notes.gltf"], "These are notes about the hall, not a hall.\n");
                return folder["notes.gltf"];
            case "a picture named .glb":
                File.Copy(Fixture("dawn.png"), folder["dawn.glb"]);
                return folder["dawn.glb"];
            case "a buffer cut short":
                var path = Room(_ => { });
                File.WriteAllBytes(folder["room.bin"], File.ReadAllBytes(Fixture("room.bin"))[..100]);
                return path;
            case "a .glb cut short":
                var glb = File.ReadAllBytes(Path.Combine(DataDirectories.FindAssets(), "halls", "hall.glb"));
                File.WriteAllBytes(folder["cut.glb"], glb[..(glb.Length / 2)]);
                return folder["cut.glb"];
            case "no floor":
                return Room(g => Node(g, "Floor")["extras"] = new JsonObject { ["kind"] = "wall" });
            case "a start outside the walkable space":
                return Room(g => Node(g, "Start")["translation"] = new JsonArray(9, 1.6, 0.5));
            case "more than 2 M triangles":
                return ManyTriangles();
            case "a texture above 8192 px":
                var big = Room(g => g["images"]![0]!["uri"] = "wide.png");
                File.WriteAllBytes(folder["wide.png"], Png(8193, 2));
                return big;
            case "a uri up out of its folder":
                File.Copy(Fixture("room.bin"), folder["room.bin"], overwrite: true);
                return Room(g => g["buffers"]![0]!["uri"] = "../room.bin", into: "inner");
            case "an absolute uri":
                File.Copy(Fixture("room.bin"), folder["elsewhere.bin"]);
                var absolute = folder["elsewhere.bin"];
                return Room(g => g["buffers"]![0]!["uri"] = absolute, into: "inner");
            default: throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "a FIFO named .glb", "is a FIFO, not a glTF file" },
        { "a device", "is a character device, not a glTF file" },
        { "not glTF", "is not a glTF 2.0 file" },
        { "a picture named .glb", "is not a glTF 2.0 file" },
        { "a buffer cut short", "is damaged" },
        { "a .glb cut short", "is damaged" },
        { "no floor", "has no floor (no node with \"kind\": \"floor\" and triangles)" },
        { "a start outside the walkable space", "the start pose (9, 1.6, 0.5) is outside the walkable space" },
        { "more than 2 M triangles", "has 2,000,001 triangles; halls are refused above 2,000,000" },
        { "a texture above 8192 px", "is 8193 × 2 pixels; textures are refused above 8192 pixels a side" },
        { "a uri up out of its folder", "uri '../room.bin' leaves the file's folder (refused)" },
        { "an absolute uri", "is not a path inside the file's folder (refused)" },
    };

    private (int Exit, string Error, bool Made) Run(string hall)
    {
        var error = new StringWriter();
        var made = false;
        var host = new ProgramHost(new[] { "--headless", "--script", script, "--data-dir", data, "--hall", hall }, new StringWriter(), error, MuseumApp.Scripting);
        var exit = host.Run((settings, opener) =>
        {
            made = true;
            return MuseumAR.App.MuseumApp.Create(settings.Engine, opener, hall: settings.Hall);
        });
        return (exit, error.ToString(), made);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_hall_file_that_cannot_be_used_gets_one_message_exit_2_and_nothing_made(string kind, string message)
    {
        var path = Make(kind);
        var (exit, error, made) = Run(path);

        Assert.True(exit == 2, $"{kind}: exit {exit}\n{error}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"museumar: hall file '{path}': ", line);
        Assert.Contains(message, line);
        Assert.False(made, $"{kind}: the app was made");
        Assert.False(Directory.Exists(data), $"{kind}: the data directory was made");
    }

    [Fact]
    public void A_painting_without_an_image_is_warned_of_and_the_hall_is_used()
    {
        var (exit, error, made) = Run(Room(_ => { }));
        Assert.True(exit == 0, error);
        Assert.True(made);
        Assert.Contains("museumar: warning: hall file", error);
        Assert.Contains("painting 'Blank' has no image; it is not an image target", error);
    }

    [Theory]
    [InlineData("hall", 0)]
    [InlineData("nowhere", 2)]
    public void A_name_is_a_shipped_hall(string name, int expected)
    {
        var (exit, error, made) = Run(name);
        Assert.True(exit == expected, error);
        Assert.Equal(expected == 0, made);
        if (expected == 2) Assert.Contains("museumar: --hall: no hall named 'nowhere' (shipped halls: ", error);
    }

    [Theory]
    [InlineData("--hall", "--hall needs a value (NAME|FILE)")]
    [InlineData("--hall=", "--hall needs a value (NAME|FILE)")]
    public void A_hall_option_without_a_value_is_a_bad_command_line(string arg, string message)
    {
        var error = new StringWriter();
        var exit = new ProgramHost(new[] { "--headless", "--script", script, arg }, new StringWriter(), error, MuseumApp.Scripting)
            .Run((_, _) => throw new InvalidOperationException("a bad command line must not make the app"));
        Assert.Equal(2, exit);
        Assert.Contains(message, error.ToString());
    }
}
