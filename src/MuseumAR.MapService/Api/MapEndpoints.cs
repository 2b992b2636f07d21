using Microsoft.Net.Http.Headers;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>The /v1 calls and /healthz.</summary>
public static class MapEndpoints
{
    /// <summary>Adds every call to the app.</summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/healthz", (SqliteMapStore store) =>
            store.IsHealthy() ? Results.Ok(new { status = "ok" }) : Problems.Of(StatusCodes.Status503ServiceUnavailable, "The database does not answer"));

        var v1 = app.MapGroup("/v1/maps");
        v1.MapGet("", (SqliteMapStore store) => TypedResults.Ok(store.List().Select(MapJson.From)))
            .AddEndpointFilter(KeyCheck.For(write: false));
        v1.MapPost("", (HttpContext http, SqliteMapStore store, ServiceOptions options, ILoggerFactory logs, CancellationToken ct) =>
                new HostUpload(store, options, logs.CreateLogger<HostUpload>()).RunAsync(http, ct))
            .AddEndpointFilter(KeyCheck.For(write: true));
        v1.MapGet("/{id}", (string id, SqliteMapStore store) =>
                WithMap(id, store, m => TypedResults.Ok(MapJson.From(m))))
            .AddEndpointFilter(KeyCheck.For(write: false));
        v1.MapGet("/{id}/points", (string id, SqliteMapStore store, ILoggerFactory logs) =>
                WithMap(id, store, m => Send(store.PointsPath(m.Id), "application/octet-stream", m, logs)))
            .AddEndpointFilter(KeyCheck.For(write: false));
        v1.MapGet("/{id}/preview", (string id, SqliteMapStore store, ILoggerFactory logs) =>
                WithMap(id, store, m => m.PreviewSize > 0
                    ? Send(store.PreviewPath(m.Id), "image/png", m, logs)
                    : Problems.Of(StatusCodes.Status404NotFound, $"Map {m.Id} has no preview")))
            .AddEndpointFilter(KeyCheck.For(write: false));
        v1.MapDelete("/{id}", (string id, SqliteMapStore store) =>
                !MapIds.TryNormalize(id, out var mapId) ? Problems.BadId(id)
                : store.Delete(mapId) ? Results.NoContent() : Problems.NoMap(mapId))
            .AddEndpointFilter(KeyCheck.For(write: true));
        LayoutEndpoints.Map(v1);
    }

    private static IResult WithMap(string idText, SqliteMapStore store, Func<MapRecord, IResult> answer)
    {
        if (!MapIds.TryNormalize(idText, out var id)) return Problems.BadId(idText);
        return store.Find(id) is { } map ? answer(map) : Problems.NoMap(id);
    }

    private static IResult Send(string path, string contentType, MapRecord map, ILoggerFactory logs)
    {
        FileStream stream;
        try
        {
            // Opened here, not by the result, so a delete racing this call gives 404 rather than a failed answer.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (FileNotFoundException)
        {
            return Problems.NoMap(map.Id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logs.CreateLogger(typeof(MapEndpoints)).LogError("Could not open {File}: {Message}", path, e.Message);
            return Problems.Of(StatusCodes.Status500InternalServerError, $"The service could not read map {map.Id}'s file");
        }
        // Content never changes once hosted, so the tag is strong and ranges of it can be resumed.
        return TypedResults.File(stream, contentType, lastModified: map.Created, entityTag: new EntityTagHeaderValue(map.ETag), enableRangeProcessing: true);
    }
}
