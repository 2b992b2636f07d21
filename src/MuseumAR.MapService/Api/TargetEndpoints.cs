using Microsoft.Net.Http.Headers;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>
/// The /v1/targets calls: add a target (its name, picture, width and metadata), list them, one
/// target, its picture, delete it. Adding and deleting need the key like hosting a map; reading
/// like listing maps.
/// </summary>
public static class TargetEndpoints
{
    /// <summary>Adds the calls to the app.</summary>
    public static void Map(WebApplication app)
    {
        var targets = app.MapGroup("/v1/targets");
        targets.MapPost("", (HttpContext http, ITargetStore store, ServiceOptions options, UploadLimits limits, ILoggerFactory logs, CancellationToken ct) =>
                new TargetUpload(store, options, limits, logs.CreateLogger<TargetUpload>()).RunAsync(http, ct))
            .AddEndpointFilter(KeyCheck.For(write: true));
        targets.MapGet("", List).AddEndpointFilter(KeyCheck.For(write: false));
        targets.MapGet("/{id}", (string id, ITargetStore store, CancellationToken ct) =>
                WithTarget(id, store, t => Task.FromResult<IResult>(TypedResults.Ok(TargetJson.From(t))), ct))
            .AddEndpointFilter(KeyCheck.For(write: false));
        targets.MapGet("/{id}/picture", (string id, ITargetStore store, CancellationToken ct) =>
                WithTarget(id, store, async t => await store.PictureAsync(t.Id, ct) is { } picture
                    // A target's picture never changes: its identifier is its tag.
                    ? TypedResults.File(picture, t.PictureType, lastModified: t.Created, entityTag: new EntityTagHeaderValue("\"" + t.Id + "\""))
                    : Problems.NoTarget(t.Id), ct))
            .AddEndpointFilter(KeyCheck.For(write: false));
        targets.MapDelete("/{id}", async (string id, ITargetStore store, CancellationToken ct) =>
                !MapIds.TryNormalize(id, out var targetId) ? Problems.BadTargetId(id)
                : await store.DeleteAsync(targetId, ct) ? Results.NoContent() : Problems.NoTarget(targetId))
            .AddEndpointFilter(KeyCheck.For(write: true));
        RecognizeEndpoint.Map(app);
    }

    private static async Task<IResult> List(HttpContext http, ITargetStore store, CancellationToken ct)
    {
        var query = http.Request.Query;
        try
        {
            // Without paging parameters the answer is every target.
            var paged = query.ContainsKey("limit") || query.ContainsKey("after");
            var limit = paged ? ListEndpoints.Limit(query) : int.MaxValue;
            string? after = null;
            if (ListEndpoints.One(query, "after") is { } text && !MapIds.TryNormalize(text, out after))
                return Problems.Of(StatusCodes.Status400BadRequest, $"after='{Clip(text)}' is not a target ID: give the ID of the last target of the page before");
            if (await store.ListAsync(after, limit, ct) is not { } page)
                return Problems.Of(StatusCodes.Status400BadRequest, $"after={after} names no target this service has had (start from the first page, without after)");
            if (page.More) http.Response.Headers.Link = $"<{http.Request.PathBase}/v1/targets?limit={limit}&after={page.Targets[^1].Id}>; rel=\"next\"";
            return TypedResults.Ok(page.Targets.Select(TargetJson.From));
        }
        catch (Refusal r)
        {
            return r.ToResult();
        }
    }

    private static async Task<IResult> WithTarget(string idText, ITargetStore store, Func<TargetRecord, Task<IResult>> answer, CancellationToken ct)
    {
        if (!MapIds.TryNormalize(idText, out var id)) return Problems.BadTargetId(idText);
        return await store.FindAsync(id, ct) is { } target ? await answer(target) : Problems.NoTarget(id);
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
