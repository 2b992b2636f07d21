using Microsoft.Net.Http.Headers;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>The /v1 calls.</summary>
public static class MapEndpoints
{
    /// <summary>Adds every call to the app.</summary>
    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1/maps");
        ListEndpoints.Map(v1);
        v1.MapPost("", (HttpContext http, IMapStore store, ServiceOptions options, UploadLimits limits, ILoggerFactory logs, CancellationToken ct) =>
                new HostUpload(store, options, limits, logs.CreateLogger<HostUpload>()).RunAsync(http, ct))
            .AddEndpointFilter(KeyCheck.For(write: true));
        v1.MapGet("/{id}", (string id, IMapStore store, CancellationToken ct) =>
                WithMap(id, store, m => Task.FromResult<IResult>(TypedResults.Ok(MapJson.From(m))), ct))
            .AddEndpointFilter(KeyCheck.For(write: false));
        v1.MapGet("/{id}/points", (string id, IMapStore store, ILoggerFactory logs, CancellationToken ct) =>
                WithMap(id, store, m => Send(async () => await store.OpenPointsAsync(m, ct) is { } kept ? await NamedPointsStream.OpenAsync(kept, m, ct) : null, "application/octet-stream", m, m.ETag, logs), ct))
            .AddEndpointFilter(KeyCheck.For(write: false));
        v1.MapGet("/{id}/preview", (string id, IMapStore store, ILoggerFactory logs, CancellationToken ct) =>
                WithMap(id, store, m => m.PreviewSize > 0
                    ? Send(() => store.OpenPreviewAsync(m, ct), "image/png", m, m.PartsETag, logs)
                    : Task.FromResult(Problems.Of(StatusCodes.Status404NotFound, $"Map {m.Id} has no preview")), ct))
            .AddEndpointFilter(KeyCheck.For(write: false));
        v1.MapGet("/{id}/features", (string id, IMapStore store, ILoggerFactory logs, CancellationToken ct) =>
                WithMap(id, store, m => m.FeaturesSize > 0
                    ? Send(() => store.OpenFeaturesAsync(m, ct), "application/octet-stream", m, m.PartsETag, logs)
                    : Task.FromResult(Problems.Of(StatusCodes.Status404NotFound, $"Map {m.Id} has no features file (it was not built with device sensing)")), ct))
            .AddEndpointFilter(KeyCheck.For(write: false));
        v1.MapPatch("/{id}", (string id, HttpContext http, IMapStore store, CancellationToken ct) => MapRename.RunAsync(id, http, store, ct))
            .AddEndpointFilter(KeyCheck.For(write: true));
        v1.MapDelete("/{id}", async (string id, IMapStore store, CancellationToken ct) =>
                !MapIds.TryNormalize(id, out var mapId) ? Problems.BadId(id)
                : await store.DeleteAsync(mapId, ct) ? Results.NoContent() : Problems.NoMap(mapId))
            .AddEndpointFilter(KeyCheck.For(write: true));
        LayoutEndpoints.Map(v1);
    }

    private static async Task<IResult> WithMap(string idText, IMapStore store, Func<MapRecord, Task<IResult>> answer, CancellationToken ct)
    {
        if (!MapIds.TryNormalize(idText, out var id)) return Problems.BadId(idText);
        return await store.FindAsync(id, ct) is { } map ? await answer(map) : Problems.NoMap(id);
    }

    private static async Task<IResult> Send(Func<Task<Stream?>> open, string contentType, MapRecord map, string tag, ILoggerFactory logs)
    {
        Stream? stream;
        try
        {
            // Opened here, not by the result, so a delete racing this call gives 404 rather than a failed answer.
            stream = await open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Data.Common.DbException)
        {
            logs.CreateLogger(typeof(MapEndpoints)).LogError("Could not open map {Id}'s data: {Message}", map.Id, e.Message);
            return StoreFaults.IsOutage(e)
                ? Problems.Of(StatusCodes.Status503ServiceUnavailable, FailureAnswers.DatabaseDown)
                : Problems.Of(StatusCodes.Status500InternalServerError, $"The service could not read map {map.Id}'s file");
        }
        if (stream is null) return Problems.NoMap(map.Id);
        // Each file's tag is strong (the points' is their checksum), so ranges of it can be resumed.
        return TypedResults.File(stream, contentType, lastModified: map.Created, entityTag: new EntityTagHeaderValue(tag), enableRangeProcessing: true);
    }
}
