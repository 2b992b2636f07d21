using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace MuseumAR.MapService.OpenApi;

/// <summary>
/// The API's OpenAPI 3.1 document at /openapi/v1.json. The routes and their path parameters come
/// from the endpoints themselves; what the handlers read and write by hand (multipart parts, ranges,
/// If-Match, problem answers) is described once here, per operation, in <see cref="ApiOperations"/>,
/// so other programs can have a client generated from it.
/// </summary>
public static class ApiDocument
{
    /// <summary>Where the document is served.</summary>
    public const string Path = "/openapi/v1.json";

    /// <summary>The bearer scheme's name in the document.</summary>
    public const string Bearer = "bearer";

    /// <summary>Registers the document's generation.</summary>
    public static void AddMapServiceOpenApi(this IServiceCollection services) =>
        services.AddOpenApi("v1", o =>
        {
            o.OpenApiVersion = OpenApiSpecVersion.OpenApi3_1;
            o.AddDocumentTransformer((document, context, ct) =>
            {
                Describe(document);
                return Task.CompletedTask;
            });
        });

    /// <summary>Serves the document; never needs the key.</summary>
    public static void MapApiDocument(this WebApplication app) => app.MapOpenApi(Path);

    private static void Describe(OpenApiDocument document)
    {
        document.Info = new OpenApiInfo
        {
            Title = "MuseumAR map service",
            Version = "1",
            Description = "Maps that devices scan and host, shared by every device of a museum: their points files, previews, features files and layouts; "
                + "and the image targets (the museum's pictures) that it recognises in a device's camera frame. "
                + "Every error is application/problem+json with a title a person can read. With --api-key, writes need \"Authorization: Bearer KEY\"; with --private, reads too.",
        };
        document.Servers = null;
        document.Components ??= new OpenApiComponents();
        document.Components.SecuritySchemes = new Dictionary<string, IOpenApiSecurityScheme>
        {
            [Bearer] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http,
                Scheme = "bearer",
                Description = "The service's key (--api-key) as a bearer token. Writes need it when the service has a key; reads too when it is --private.",
            },
        };
        ApiSchemas.Add(document);
        ApiSchemas.AddTargets(document);
        var operations = new ApiOperations(document);
        // The metrics endpoint is the exporter's own middleware, outside the endpoints' descriptions.
        document.Paths ??= new OpenApiPaths();
        if (!document.Paths.ContainsKey("/metrics")) document.Paths["/metrics"] = new OpenApiPathItem { Operations = new Dictionary<HttpMethod, OpenApiOperation> { [HttpMethod.Get] = new() } };
        foreach (var (path, item) in document.Paths.ToList())
        {
            // The maps group's own route is "/v1/maps/"; clients call it without the slash.
            var key = path.Length > 1 ? path.TrimEnd('/') : path;
            if (key != path)
            {
                document.Paths.Remove(path);
                document.Paths[key] = item;
            }
            foreach (var (method, operation) in item.Operations ?? new Dictionary<HttpMethod, OpenApiOperation>())
                operations.Describe(method.Method, key, operation);
        }
    }
}
