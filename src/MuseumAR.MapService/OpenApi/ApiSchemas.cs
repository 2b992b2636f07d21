using System.Text.Json.Nodes;
using Microsoft.OpenApi;

namespace MuseumAR.MapService.OpenApi;

/// <summary>The shapes the API reads and writes, as the document's components.</summary>
internal static class ApiSchemas
{
    public const string Map = "Map", Maps = "MapList", Change = "MapChange", Changes = "MapChangeList", Problem = "Problem", Prop = "Prop", Layout = "Layout", LayoutVersion = "LayoutVersion", Rename = "Rename", Health = "Health", Host = "HostMap",
        Target = "Target", Targets = "TargetList", AddTarget = "AddTarget", Recognition = "Recognition", FramePoint = "FramePoint";

    /// <summary>A checksum for the examples.</summary>
    public const string ExampleSha256 = "9f2c8b7e4a1d6053e8b2f71c0d9a4e6b3c5f8a2d7e1b4c9f6a0d3e8b5c2f7a1e";

    public static void Add(OpenApiDocument document)
    {
        var schemas = document.Components!.Schemas = new Dictionary<string, IOpenApiSchema>();
        schemas[Map] = Object("A hosted map.", new()
        {
            ["id"] = Text("The map's identifier, a GUID the service gave it (lower case).", "uuid"),
            ["name"] = Text("The name it was hosted or renamed under: 1 to 200 characters, at least one visible, no control characters or bidirectional controls."),
            ["points"] = Integer("How many points the map has."),
            ["size"] = Integer("The bytes of its points file as downloaded."),
            ["created"] = Text("When it was hosted.", "date-time"),
            ["version"] = Integer("The version of the map file format its points are in."),
            ["preview"] = Boolean("Whether it has a preview picture."),
            ["features"] = Boolean("Whether it has a features file (a map built with device sensing)."),
            ["sha256"] = new OpenApiSchema
            {
                Type = JsonSchemaType.String | JsonSchemaType.Null, Pattern = "^[0-9a-f]{64}$",
                Description = "The SHA-256 of its points file as downloaded, in lower-case hex, and that file's ETag: a device keeps it with its copy and checks the copy by it. It changes only with a rename. Null only for a map hosted before checksums were kept whose file could not be read since.",
            },
        }, JsonNode.Parse($$"""{"id":"3f2504e0-4f89-41d3-9a0c-0305e82c3301","name":"Hall north","points":1423,"size":17152,"created":"2026-12-24T10:15:02.123+00:00","version":1,"preview":true,"features":false,"sha256":"{{ExampleSha256}}"}"""));
        schemas[Maps] = new OpenApiSchema { Type = JsonSchemaType.Array, Items = Ref(document, Map), Description = "Every hosted map, oldest first." };
        schemas[Change] = Object("A map as its last change left it.", new()
        {
            ["seq"] = Integer("The change's number."),
            ["id"] = Text("The map's identifier.", "uuid"),
            ["deleted"] = Boolean("Whether the change deleted the map."),
            ["map"] = new OpenApiSchema { OneOf = [Ref(document, Map), new OpenApiSchema { Type = JsonSchemaType.Null }], Description = "The map, or null when it was deleted." },
        }, null, required: ["seq", "id", "deleted", "map"]);
        schemas[Changes] = new OpenApiSchema { Type = JsonSchemaType.Array, Items = Ref(document, Change), Description = "Changes in the order they were made." };
        schemas[Problem] = Object("An error, as application/problem+json.", new()
        {
            ["type"] = Text("A link about the kind of error."),
            ["title"] = Text("What went wrong, for a person."),
            ["status"] = Integer("The HTTP status."),
            ["traceId"] = Text("The request's trace, for the service's logs."),
        }, JsonNode.Parse("""{"type":"https://tools.ietf.org/html/rfc9110#section-15.5.5","title":"There is no map 3f2504e0-4f89-41d3-9a0c-0305e82c3301 on this service","status":404}"""));
        schemas[Prop] = Object("A prop placed on a map, as the app's map record keeps it (relative to the map's origin).", new()
        {
            ["Name"] = Text("The prop's kind: the name of its template in the app's catalogue (Bench, Vase, Sign, Statue, VideoPanel, …)."),
            ["Position"] = Numbers(3, "x, y, z in metres."),
            ["Rotation"] = Numbers(4, "A quaternion: x, y, z, w."),
            ["Scale"] = Numbers(3, "x, y, z."),
        }, null, required: ["Name", "Position", "Rotation", "Scale"]);
        schemas[Layout] = new OpenApiSchema
        {
            Type = JsonSchemaType.Array, Items = Ref(document, Prop), Description = "A map's layout: its props, in order (the Props array of a .meta file).",
            Examples = [JsonNode.Parse("""[{"Name":"Vase","Position":[1,0,2],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""")!],
        };
        schemas[LayoutVersion] = Object("The version a layout write made.", new() { ["version"] = Integer("The layout's new version, also its new ETag.") }, JsonNode.Parse("""{"version":3}"""));
        schemas[Rename] = Object("A map's new name.", new() { ["name"] = Text("1 to 200 characters, at least one visible, no control characters or bidirectional controls.") }, JsonNode.Parse("""{"name":"Hall south"}"""), required: ["name"]);
        schemas[Health] = Object("The service's health.", new()
        {
            ["status"] = Text("\"ok\" when ready, \"live\" for liveness."),
            ["checks"] = new OpenApiSchema { Type = JsonSchemaType.Object, AdditionalProperties = new OpenApiSchema { Type = JsonSchemaType.String }, Description = "Each readiness check: \"ok\" or what is wrong." },
        }, JsonNode.Parse("""{"status":"ok","checks":{"database":"ok","dataDirectory":"ok"}}"""));
        schemas[Host] = Object("The parts of a host call, in this order: each is checked and written as it streams in.", new()
        {
            ["name"] = Text("The map's name: 1 to 200 characters, at least one visible, no control characters or bidirectional controls."),
            ["points"] = Binary("The map file (HSMP, format version 1; any identifier, usually empty); at most 512 MB."),
            ["preview"] = Binary("Optional: a PNG of the view, at most 16 MB."),
            ["features"] = Binary("Optional: the features file of a map built with device sensing (HSFD), at most 64 MB."),
        }, null, required: ["name", "points"]);
    }

    /// <summary>The target and recognition shapes.</summary>
    public static void AddTargets(OpenApiDocument document)
    {
        var schemas = document.Components!.Schemas!;
        schemas[Target] = Object("An image target the service recognises.", new()
        {
            ["id"] = Text("The target's identifier, a GUID the service gave it (lower case).", "uuid"),
            ["name"] = Text("Its name: 1 to 200 characters, at least one visible, no control characters or bidirectional controls."),
            ["metadata"] = new OpenApiSchema
            {
                Type = JsonSchemaType.Object | JsonSchemaType.Null, AdditionalProperties = new OpenApiSchema(),
                Description = "The JSON object it was taught with, as it was sent (the museum's own: title, artist, a link…), or null.",
            },
            ["width"] = NullableNumber("Its width where it hangs, in metres, or null when it was not given."),
            ["height"] = NullableNumber("Its height in metres, from the width and the picture's proportions, or null without a width."),
            ["pictureType"] = Text("The picture's media type: image/png or image/jpeg."),
            ["pictureWidth"] = Integer("The picture's width in pixels."),
            ["pictureHeight"] = Integer("The picture's height in pixels."),
            ["pictureSize"] = Integer("The picture's bytes."),
            ["features"] = Integer("The corners it is recognised by."),
            ["created"] = Text("When it was taught.", "date-time"),
        }, JsonNode.Parse($$"""{"id":"{{"3f2504e0-4f89-41d3-9a0c-0305e82c3301"}}","name":"The sunset","metadata":{"artist":"A. Painter","year":1889},"width":1.2,"height":0.8,"pictureType":"image/png","pictureWidth":1536,"pictureHeight":1024,"pictureSize":2411724,"features":498,"created":"2026-12-24T10:15:02.123+00:00"}"""));
        schemas[Targets] = new OpenApiSchema { Type = JsonSchemaType.Array, Items = Ref(document, Target), Description = "Targets, in the order they were taught." };
        schemas[AddTarget] = Object("The parts of a call that teaches a target, in any order, each once.", new()
        {
            ["name"] = Text("The target's name: 1 to 200 characters, at least one visible, no control characters or bidirectional controls."),
            ["picture"] = Binary("The picture: a PNG or JPEG of 64 to 4096 pixels a side, at most 16 MB, with enough detail to be told apart (at least 30 corners)."),
            ["width"] = Text("Optional: the picture's width where it hangs, in metres (0.01 to 100, a decimal point), which places content on it at its true size."),
            ["metadata"] = Text("Optional: a JSON object of at most 16 KB, handed back with every recognition."),
        }, null, required: ["name", "picture"]);
        schemas[FramePoint] = Object("A point of the frame, in pixels: x right and y down from its top-left corner.", new()
        {
            ["x"] = new OpenApiSchema { Type = JsonSchemaType.Number, Format = "double" },
            ["y"] = new OpenApiSchema { Type = JsonSchemaType.Number, Format = "double" },
        }, null);
        schemas[Recognition] = Object("The target a frame shows and where.", new()
        {
            ["target"] = Ref(document, Target),
            ["corners"] = new OpenApiSchema { Type = JsonSchemaType.Array, Items = Ref(document, FramePoint), MinItems = 4, MaxItems = 4, Description = "Where the picture's corners lie in the frame: its top-left, top-right, bottom-right and bottom-left." },
            ["homography"] = new OpenApiSchema
            {
                Type = JsonSchemaType.Array, Items = new OpenApiSchema { Type = JsonSchemaType.Number, Format = "double" }, MinItems = 9, MaxItems = 9,
                Description = "The homography from the picture's own coordinates (0..1 across and down from its top-left corner) to the frame's pixels, row by row, its last entry 1. With the target's size and the camera's focal length it gives the picture's pose.",
            },
            ["inliers"] = Integer("Matched corners that agree with the homography."),
            ["matches"] = Integer("Corners of the frame matched to the target's."),
            ["frameFeatures"] = Integer("Corners found in the frame."),
        }, JsonNode.Parse("""{"target":{"id":"3f2504e0-4f89-41d3-9a0c-0305e82c3301","name":"The sunset","metadata":{"artist":"A. Painter"},"width":1.2,"height":0.8,"pictureType":"image/png","pictureWidth":1536,"pictureHeight":1024,"pictureSize":2411724,"features":498,"created":"2026-12-24T10:15:02.123+00:00"},"corners":[{"x":73.7,"y":208.9},{"x":406.3,"y":208.9},{"x":406.3,"y":431.1},{"x":73.7,"y":431.1}],"homography":[332.6,0,73.7,0,222.2,208.9,0,0,1],"inliers":48,"matches":61,"frameFeatures":402}"""));
    }

    public static OpenApiSchemaReference Ref(OpenApiDocument document, string id) => new(id, document);

    public static OpenApiSchema Binary(string description) => new() { Type = JsonSchemaType.String, Format = "binary", Description = description };

    private static OpenApiSchema Object(string description, Dictionary<string, IOpenApiSchema> properties, JsonNode? example, HashSet<string>? required = null) => new()
    {
        Type = JsonSchemaType.Object,
        Description = description,
        Properties = properties,
        Required = required ?? properties.Keys.Where(k => k is not ("type" or "traceId" or "checks")).ToHashSet(),
        Examples = example is null ? null : [example],
    };

    private static OpenApiSchema Text(string description, string? format = null) => new() { Type = JsonSchemaType.String, Format = format, Description = description };

    private static OpenApiSchema NullableNumber(string description) => new() { Type = JsonSchemaType.Number | JsonSchemaType.Null, Format = "double", Description = description };

    private static OpenApiSchema Integer(string description) => new() { Type = JsonSchemaType.Integer, Format = "int64", Description = description };

    private static OpenApiSchema Boolean(string description) => new() { Type = JsonSchemaType.Boolean, Description = description };

    private static OpenApiSchema Numbers(int count, string description) => new()
    {
        Type = JsonSchemaType.Array, Items = new OpenApiSchema { Type = JsonSchemaType.Number, Format = "float" }, MinItems = count, MaxItems = count, Description = description,
    };
}
