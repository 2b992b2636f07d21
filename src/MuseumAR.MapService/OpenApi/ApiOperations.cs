using System.Text.Json.Nodes;
using Microsoft.OpenApi;

namespace MuseumAR.MapService.OpenApi;

/// <summary>
/// What each call takes and answers, by method and path: its name, parameters, body, responses,
/// problems and examples, and whether it needs the key. A route without an entry here fails the
/// document's own test, so a call added to the service cannot go undescribed.
/// </summary>
internal sealed class ApiOperations
{
    private const string Id = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";
    private readonly OpenApiDocument document;

    public ApiOperations(OpenApiDocument document) => this.document = document;

    /// <summary>Fills in one operation of the document.</summary>
    public void Describe(string method, string path, OpenApiOperation op)
    {
        switch ($"{method} {path}")
        {
            case "GET /v1/maps":
                Name(op, "listMaps", "List the hosted maps",
                    "The ready maps in the order they were hosted: all of them, or a page with limit and after. A host or delete between two pages neither skips nor repeats a map.", Access.Read);
                Query(op, "limit", "Maps in a page: 1 to 1000 (100 when only after is given). Without limit and after, every map.", JsonSchemaType.Integer, "100");
                Query(op, "after", "The ID of the last map of the page before.", JsonSchemaType.String, Id, "uuid");
                var list = Json("The maps.", ApiSchemas.Maps, JsonNode.Parse($$"""[{"id":"{{Id}}","name":"Hall north","points":1423,"size":17152,"created":"2026-12-24T10:15:02.123+00:00","version":1,"preview":true,"features":false,"sha256":"{{ApiSchemas.ExampleSha256}}"}]"""));
                list.Headers = Paging();
                op.Responses!["200"] = list;
                Problems(op, ("400", "A limit that is not 1 to 1000, an after that is not a GUID or names no map this service hosted, or a parameter given twice."));
                break;
            case "GET /v1/maps/changes":
                Name(op, "listChanges", "What changed since a change number",
                    "The maps hosted, renamed or deleted after since, in the order of their change numbers, each as its last change left it: a device that listed every map fetches only what changed.", Access.Read);
                Query(op, "since", "The Map-Sequence of the list or of the changes last read (0 for every change).", JsonSchemaType.Integer, "0", required: true);
                Query(op, "limit", "Changes in a page: 1 to 1000 (100 when not given).", JsonSchemaType.Integer, "100");
                var changes = Json("The changes.", ApiSchemas.Changes, JsonNode.Parse($$$"""[{"seq":12,"id":"{{{Id}}}","deleted":false,"map":{"id":"{{{Id}}}","name":"Hall north","points":1423,"size":17152,"created":"2026-12-24T10:15:02.123+00:00","version":1,"preview":true,"features":false,"sha256":"{{{ApiSchemas.ExampleSha256}}}"}}]"""));
                changes.Headers = Paging();
                op.Responses!["200"] = changes;
                Problems(op, ("400", "No since, or a since or limit that is not a number of the kind asked for."),
                    ("410", "since is past this service's last change: its maps were restored or started anew; list them again from the first page."));
                break;
            case "POST /v1/maps":
                Name(op, "hostMap", "Host a map", "A multipart/form-data body with the parts name, points and, optionally, preview and features, in this order. A refused upload keeps nothing.", Access.Write);
                op.RequestBody = new OpenApiRequestBody
                {
                    Required = true,
                    Content = new Dictionary<string, OpenApiMediaType>
                    {
                        ["multipart/form-data"] = new()
                        {
                            Schema = ApiSchemas.Ref(document, ApiSchemas.Host),
                            Encoding = new Dictionary<string, OpenApiEncoding>
                            {
                                ["points"] = new() { ContentType = "application/octet-stream" },
                                ["preview"] = new() { ContentType = "image/png" },
                                ["features"] = new() { ContentType = "application/octet-stream" },
                            },
                        },
                    },
                };
                var created = Json("Hosted: the new map, under the identifier the service gave it.", ApiSchemas.Map, null);
                created.Headers = new Dictionary<string, IOpenApiHeader> { ["Location"] = Header("Where the map is: /v1/maps/ID.") };
                op.Responses!["201"] = created;
                Problems(op, ("400", "A name that is empty, blank, invisible, too long or holds a control character or a bidirectional control; a missing, repeated, unknown or misplaced part (an empty preview or features part counts); a malformed body, or one cut short before its closing boundary."),
                    ("408", "No byte of the body arrived for the service's idle timeout (30 s unless set otherwise); what was sent is not kept."),
                    ("413", "The map over 512 MB, the preview over 16 MB or the features file over 64 MB (also when Content-Length alone says so), or an upload larger than the service takes in at once."),
                    ("415", "The body is not multipart/form-data."),
                    ("422", "The points part is not a well-formed map file, the preview not a PNG, or the features file not one for this map (the title says what is wrong)."),
                    ("503", "The service takes in as many uploads, or as many of their bytes, as it may (Retry-After says when to try again), or the database does not answer."),
                    ("507", "The service's storage is full; nothing was kept."));
                break;
            case "GET /v1/maps/{id}":
                Name(op, "getMap", "One map", null, Access.Read);
                op.Responses!["200"] = Json("The map.", ApiSchemas.Map, null);
                Problems(op, BadId, NotThere);
                break;
            case "PATCH /v1/maps/{id}":
                Name(op, "renameMap", "Rename a map",
                    "Its points stay as they are; lists show the new name at once and its points file is served under it, with a new ETag. A device that has the map cached keeps the old name until its map cache is cleared and it downloads the map again.", Access.Write);
                op.RequestBody = new OpenApiRequestBody
                {
                    Required = true,
                    Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new() { Schema = ApiSchemas.Ref(document, ApiSchemas.Rename), Example = JsonNode.Parse("""{"name":"Hall south"}""") } },
                };
                op.Responses!["200"] = Json("Renamed: the map under its new name.", ApiSchemas.Map, null);
                Problems(op, BadId, NotThere, ("413", "A body over 16 KB."), ("415", "The body is not JSON."), ("422", "No name, or a name the service would not host a map under."));
                break;
            case "DELETE /v1/maps/{id}":
                Name(op, "deleteMap", "Delete a map", "Its points, preview, features and layout go; its identifier is never given again. A download already under way finishes.", Access.Write);
                op.Responses!["204"] = new OpenApiResponse { Description = "Deleted." };
                Problems(op, BadId, NotThere);
                break;
            case "GET /v1/maps/{id}/points":
                File(op, "downloadPoints", "Download a map's points file", "application/octet-stream",
                    "The map file (HSMP) with the service's identifier and the map's current name in its header. Its strong ETag is the SHA-256 of these bytes (the map's sha256, quoted): a hosted map's points never change, so it changes only with a rename.");
                Problems(op, BadId, NotThere);
                break;
            case "GET /v1/maps/{id}/preview":
                File(op, "downloadPreview", "Download a map's preview", "image/png", "The PNG sent when it was hosted.");
                Problems(op, BadId, ("404", "No such map, or it has no preview."));
                break;
            case "GET /v1/maps/{id}/features":
                File(op, "downloadFeatures", "Download a map's features file", "application/octet-stream", "The features file (HSFD) as it was hosted.");
                Problems(op, BadId, ("404", "No such map, or it has no features file (it was not built with device sensing)."));
                break;
            case "GET /v1/maps/{id}/layout":
                Name(op, "getLayout", "A map's layout", "A new map's layout is [] at version 1.", Access.Read);
                var layout = Json("The layout; its ETag is its version.", ApiSchemas.Layout, null);
                layout.Headers = new Dictionary<string, IOpenApiHeader> { ["ETag"] = Header("The layout's version, quoted: \"2\". Send it back in If-Match to replace the layout.") };
                op.Responses!["200"] = layout;
                Problems(op, BadId, NotThere);
                break;
            case "PUT /v1/maps/{id}/layout":
                Name(op, "putLayout", "Replace a map's layout",
                    "Taken only while the layout is still at the version If-Match names: of two writers naming the same version exactly one wins.", Access.Write);
                Parameter(op, "If-Match", "The ETag of the layout this one replaces (GET the layout to learn it).", required: true, example: "\"1\"");
                op.RequestBody = new OpenApiRequestBody
                {
                    Required = true,
                    Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new() { Schema = ApiSchemas.Ref(document, ApiSchemas.Layout), Example = JsonNode.Parse("""[{"Name":"Vase","Position":[1,0,2],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""") } },
                };
                var written = Json("Replaced.", ApiSchemas.LayoutVersion, null);
                written.Headers = new Dictionary<string, IOpenApiHeader> { ["ETag"] = Header("The layout's new version, quoted.") };
                op.Responses!["200"] = written;
                Problems(op, BadId, NotThere, ("412", "Another writer changed the layout meanwhile (the answer's ETag is its version now), or If-Match names no version; nothing was replaced."),
                    ("413", "A layout over 1 MB (also when Content-Length alone says so)."), ("422", "Not an array of props with Name, Position [3], Rotation [4] and Scale [3], or a text in it that holds half of a UTF-16 surrogate pair."), ("428", "No If-Match (or \"*\")."));
                break;
            case "POST /v1/targets":
                Name(op, "addTarget", "Teach the service a target",
                    "A multipart/form-data body with the parts name and picture and, optionally, width and metadata, in any order. The picture is described once, here: from then on every instance of the service recognises it. A refused target keeps nothing.", Access.Write);
                op.RequestBody = new OpenApiRequestBody
                {
                    Required = true,
                    Content = new Dictionary<string, OpenApiMediaType>
                    {
                        ["multipart/form-data"] = new()
                        {
                            Schema = ApiSchemas.Ref(document, ApiSchemas.AddTarget),
                            Encoding = new Dictionary<string, OpenApiEncoding> { ["picture"] = new() { ContentType = "image/png, image/jpeg" }, ["metadata"] = new() { ContentType = "application/json" } },
                        },
                    },
                };
                var taught = Json("Taught: the new target.", ApiSchemas.Target, null);
                taught.Headers = new Dictionary<string, IOpenApiHeader> { ["Location"] = Header("Where the target is: /v1/targets/ID.") };
                op.Responses!["201"] = taught;
                Problems(op, ("400", "A name the service would not keep a map under; a missing, repeated or unknown part; a malformed body, or one cut short."),
                    ("408", "No byte of the body arrived for the service's idle timeout."),
                    ("413", "The picture over 16 MB or the metadata over 16 KB (also when Content-Length alone says so)."),
                    ("415", "The body is not multipart/form-data."),
                    ("422", "The picture is not a PNG or JPEG that can be read, is smaller than 64 or larger than 4096 pixels a side, or has too few corners to be told apart; a width that is not 0.01 to 100 metres; metadata that is not a JSON object."),
                    ("503", "The service takes in as many uploads as it may (Retry-After), or the database does not answer."),
                    ("507", "The service's storage is full; nothing was kept."));
                break;
            case "GET /v1/targets":
                Name(op, "listTargets", "List the targets", "The targets in the order they were taught: all of them, or a page with limit and after.", Access.Read);
                Query(op, "limit", "Targets in a page: 1 to 1000 (100 when only after is given). Without limit and after, every target.", JsonSchemaType.Integer, "100");
                Query(op, "after", "The ID of the last target of the page before.", JsonSchemaType.String, Id, "uuid");
                var targets = Json("The targets.", ApiSchemas.Targets, null);
                targets.Headers = new Dictionary<string, IOpenApiHeader> { ["Link"] = Header("The next page, when there is one: <URL>; rel=\"next\".") };
                op.Responses!["200"] = targets;
                Problems(op, ("400", "A limit that is not 1 to 1000, an after that is not a GUID or names no target this service had, or a parameter given twice."));
                break;
            case "GET /v1/targets/{id}":
                Name(op, "getTarget", "One target", null, Access.Read);
                op.Responses!["200"] = Json("The target.", ApiSchemas.Target, null);
                Problems(op, BadId, NoTarget);
                break;
            case "GET /v1/targets/{id}/picture":
                Name(op, "downloadTargetPicture", "Download a target's picture", "The picture as it was sent. Its ETag is the target's identifier, quoted: a target's picture never changes.", Access.Read);
                op.Responses!["200"] = new OpenApiResponse
                {
                    Description = "The picture.",
                    Content = new Dictionary<string, OpenApiMediaType> { ["image/png"] = new() { Schema = ApiSchemas.Binary("A PNG.") }, ["image/jpeg"] = new() { Schema = ApiSchemas.Binary("A JPEG.") } },
                    Headers = new Dictionary<string, IOpenApiHeader> { ["ETag"] = Header("The target's identifier, quoted.") },
                };
                Problems(op, BadId, NoTarget);
                break;
            case "DELETE /v1/targets/{id}":
                Name(op, "deleteTarget", "Forget a target", "It is no longer listed or recognised, on any instance; its identifier is never given again.", Access.Write);
                op.Responses!["204"] = new OpenApiResponse { Description = "Forgotten." };
                Problems(op, BadId, NoTarget);
                break;
            case "POST /v1/recognize":
                Name(op, "recognize", "Recognise a target in a camera frame",
                    "The frame as the body, a PNG or JPEG of 64 to 2048 pixels a side. The answer is the target it shows and where; recognition works from the frame's own corners, so a picture seen too steeply (past about 55°), too small (under about 2% of the frame) or in the dark is not recognised.", Access.Read);
                op.RequestBody = new OpenApiRequestBody
                {
                    Required = true,
                    Content = new Dictionary<string, OpenApiMediaType> { ["image/png"] = new() { Schema = ApiSchemas.Binary("The frame.") }, ["image/jpeg"] = new() { Schema = ApiSchemas.Binary("The frame.") } },
                };
                op.Responses!["200"] = Json("The target in the frame.", ApiSchemas.Recognition, null);
                Problems(op, ("404", "Nothing recognised: none of the service's targets is in the frame (the detail says how many corners it had)."),
                    ("400", "A body that could not be read."),
                    ("413", "A frame over 4 MB (also when Content-Length alone says so)."),
                    ("415", "The body is not image/png or image/jpeg."),
                    ("422", "The frame is not a PNG or JPEG that can be read, or is smaller than 64 or larger than 2048 pixels a side."),
                    ("503", "The database does not answer."));
                break;
            case "GET /healthz" or "GET /healthz/ready":
                Name(op, path == "/healthz" ? "health" : "ready", path == "/healthz" ? "Readiness (as /healthz/ready)" : "Readiness",
                    "Ready when the database answers within 3 s and (SQLite) the data directory can be written. Never needs the key.", Access.None);
                op.Responses!["200"] = Json("Ready.", ApiSchemas.Health, null);
                Problems(op, ("503", "Not ready; the title and the checks say what is wrong."));
                break;
            case "GET /healthz/live":
                Name(op, "live", "Liveness", "The process answers. Never needs the key.", Access.None);
                op.Responses!["200"] = Json("Alive.", ApiSchemas.Health, JsonNode.Parse("""{"status":"live"}"""));
                break;
            case "GET /metrics":
                Name(op, "metrics", "Metrics in Prometheus's text format", "Calls by route and status with their durations, body bytes both ways, maps stored, layout conflicts. Never needs the key.", Access.None);
                op.Responses!["200"] = new OpenApiResponse
                {
                    Description = "The metrics.",
                    Content = new Dictionary<string, OpenApiMediaType> { ["text/plain"] = new() { Schema = new OpenApiSchema { Type = JsonSchemaType.String } } },
                };
                break;
            default:
                // Left without a summary: the document's test names the call.
                return;
        }
        if (path.Contains("{id}", StringComparison.Ordinal)) DescribeId(op, path.StartsWith("/v1/targets", StringComparison.Ordinal) ? "target" : "map");
    }

    private static readonly (string, string) BadId = ("400", "The identifier is not a GUID.");
    private static readonly (string, string) NotThere = ("404", "There is no such map (or it was deleted).");
    private static readonly (string, string) NoTarget = ("404", "There is no such target (or it was deleted).");

    private enum Access { None, Read, Write }

    private void Name(OpenApiOperation op, string id, string summary, string? description, Access access)
    {
        op.OperationId = id;
        op.Summary = summary;
        op.Description = description;
        op.Responses = new OpenApiResponses();
        if (access == Access.None) return;
        // Writes need the key when the service has one; reads only on a private service.
        var bearer = new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(ApiDocument.Bearer, document)] = [] };
        op.Security = access == Access.Write ? [bearer] : [new OpenApiSecurityRequirement(), bearer];
        Problems(op, ("401", "The call needs the service's key and none was sent (WWW-Authenticate: Bearer)."), ("403", "The key sent is not the service's key."));
    }

    private void File(OpenApiOperation op, string id, string summary, string type, string description)
    {
        Name(op, id, summary, description + " Ranges are served, so a broken download resumes where it stopped.", Access.Read);
        Parameter(op, "Range", "bytes=FROM- (or FROM-TO): only those bytes (206).", required: false, example: "bytes=1048576-");
        Parameter(op, "If-Range", "The ETag of the copy being resumed: with another tag the whole file comes back (200).", required: false, example: $"\"{Id}\"");
        // 304 is told here rather than as a response of its own: client generators take an
        // operation with a bodiless answer among its successes for one that returns nothing.
        Parameter(op, "If-None-Match", "The ETag of a copy already held: the answer is 304 Not Modified, without a body, while it is current.", required: false, example: $"\"{Id}\"");
        var headers = () => new Dictionary<string, IOpenApiHeader> { ["ETag"] = Header("A strong tag of this file."), ["Accept-Ranges"] = Header("bytes") };
        var body = new Dictionary<string, OpenApiMediaType> { [type] = new() { Schema = ApiSchemas.Binary("The file's bytes.") } };
        op.Responses!["200"] = new OpenApiResponse { Description = "The whole file.", Content = body, Headers = headers() };
        var part = headers();
        part["Content-Range"] = Header("The bytes sent and the file's length: bytes FROM-TO/LENGTH.");
        op.Responses["206"] = new OpenApiResponse { Description = "The bytes the Range asked for.", Content = new Dictionary<string, OpenApiMediaType> { [type] = new() { Schema = ApiSchemas.Binary("The bytes asked for.") } }, Headers = part };
        op.Responses["416"] = new OpenApiResponse { Description = "The range starts past the end of the file." };
    }

    private void Problems(OpenApiOperation op, params (string Status, string Description)[] problems)
    {
        foreach (var (status, description) in problems)
            op.Responses![status] = new OpenApiResponse
            {
                Description = description,
                Content = new Dictionary<string, OpenApiMediaType> { ["application/problem+json"] = new() { Schema = ApiSchemas.Ref(document, ApiSchemas.Problem) } },
            };
    }

    private OpenApiResponse Json(string description, string schema, JsonNode? example) => new()
    {
        Description = description,
        Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new() { Schema = ApiSchemas.Ref(document, schema), Example = example } },
    };

    private static Dictionary<string, IOpenApiHeader> Paging() => new()
    {
        ["Map-Sequence"] = Header("The store's change sequence as it was before the answer was read: ask /v1/maps/changes?since= it from then on."),
        ["Link"] = Header("The next page, when there is one: <URL>; rel=\"next\"."),
    };

    private static void Query(OpenApiOperation op, string name, string description, JsonSchemaType type, string example, string? format = null, bool required = false)
    {
        op.Parameters ??= new List<IOpenApiParameter>();
        var p = op.Parameters.OfType<OpenApiParameter>().FirstOrDefault(q => q.Name == name && q.In == ParameterLocation.Query);
        if (p is null) op.Parameters.Add(p = new OpenApiParameter { Name = name, In = ParameterLocation.Query });
        p.Description = description;
        p.Required = required;
        p.Schema = new OpenApiSchema { Type = type, Format = format ?? (type == JsonSchemaType.Integer ? "int64" : null) };
        p.Example = type == JsonSchemaType.Integer ? JsonValue.Create(long.Parse(example, System.Globalization.CultureInfo.InvariantCulture)) : JsonValue.Create(example);
    }

    private static OpenApiHeader Header(string description) => new() { Description = description, Schema = new OpenApiSchema { Type = JsonSchemaType.String } };

    private static void Parameter(OpenApiOperation op, string name, string description, bool required, string example)
    {
        op.Parameters ??= new List<IOpenApiParameter>();
        op.Parameters.Add(new OpenApiParameter
        {
            Name = name, In = ParameterLocation.Header, Required = required, Description = description,
            Schema = new OpenApiSchema { Type = JsonSchemaType.String }, Example = JsonValue.Create(example),
        });
    }

    private static void DescribeId(OpenApiOperation op, string what)
    {
        foreach (var p in op.Parameters ?? [])
        {
            if (p is not OpenApiParameter { Name: "id" } id) continue;
            id.Description = $"The {what}'s identifier, a GUID (upper case is accepted).";
            id.Schema = new OpenApiSchema { Type = JsonSchemaType.String, Format = "uuid" };
            id.Example = JsonValue.Create(Id);
        }
    }
}
