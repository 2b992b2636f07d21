using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace MuseumAR.MapService.Tests.OpenApi;

public sealed class ApiDocumentTests
{
    /// <summary>The document the committed client was generated from (tools/openapi/generate-client.sh writes both).</summary>
    public static string Committed => Path.Combine(RepoRoot(), "docs", "openapi", "v1.json");

    [Fact]
    public async Task Every_route_the_service_maps_is_in_the_document_with_a_name_a_summary_and_its_answers()
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var document = JsonNode.Parse(await client.GetStringAsync("/openapi/v1.json"))!;
        Assert.StartsWith("3.1", document["openapi"]!.GetValue<string>());
        Assert.Equal("bearer", document["components"]!["securitySchemes"]!["bearer"]!["scheme"]!.GetValue<string>());

        var routes = service.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<IExcludeFromDescriptionMetadata>() is not { ExcludeFromDescription: true })
            .SelectMany(e => (e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["GET"]).Select(m => (Method: m.ToLowerInvariant(), Path: PathOf(e))))
            .Where(r => r.Path != "/openapi/{documentName}.json" && r.Path != "/openapi/v1.json")
            .Distinct().ToList();
        Assert.Contains(routes, r => r.Path == "/v1/maps/{id}/layout" && r.Method == "put");
        Assert.Contains(routes, r => r.Path == "/metrics");
        foreach (var (method, path) in routes)
        {
            var operation = document["paths"]?[path]?[method];
            Assert.True(operation is not null, $"{method.ToUpperInvariant()} {path} is mapped but not in the document");
            Assert.False(string.IsNullOrEmpty(operation!["summary"]?.GetValue<string>()), $"{method.ToUpperInvariant()} {path} has no summary: describe it in ApiOperations");
            Assert.False(string.IsNullOrEmpty(operation["operationId"]?.GetValue<string>()), $"{method.ToUpperInvariant()} {path} has no operationId");
            Assert.NotEmpty(operation["responses"]!.AsObject());
        }
        var described = document["paths"]!.AsObject().SelectMany(p => p.Value!.AsObject().Where(o => o.Key != "parameters").Select(o => (Method: o.Key, Path: p.Key))).ToList();
        Assert.Empty(described.Except(routes));
    }

    [Fact]
    public async Task The_served_document_is_the_one_the_committed_client_was_generated_from()
    {
        using var service = new ServiceHost();
        var served = await service.CreateClient().GetStringAsync("/openapi/v1.json");
        if (Environment.GetEnvironmentVariable("MUSEUMAR_OPENAPI_WRITE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Committed)!);
            await File.WriteAllTextAsync(Committed, Normal(served));
        }
        Assert.True(Normal(served) == Normal(await File.ReadAllTextAsync(Committed)),
            "The API's document changed: run tools/openapi/generate-client.sh to write docs/openapi/v1.json and generate the test client again");
    }

    private static string PathOf(RouteEndpoint e)
    {
        var raw = "/" + e.RoutePattern.RawText!.TrimStart('/');
        return raw.Length > 1 ? raw.TrimEnd('/') : raw;
    }

    private static string Normal(string json) => JsonNode.Parse(json)!.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    private static string RepoRoot()
    {
        for (var dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "MuseumAR.sln"))) return dir;
        throw new InvalidOperationException("the repository's root (MuseumAR.sln) is not above " + AppContext.BaseDirectory);
    }
}
