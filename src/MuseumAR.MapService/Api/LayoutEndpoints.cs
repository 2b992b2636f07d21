using System.Text;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>
/// GET and PUT /v1/maps/{id}/layout. The layout's version is its entity tag ("3"); a PUT must name
/// the version it replaces in If-Match, and the database only takes it while that is still the
/// version (one conditional update), so two devices never overwrite each other unseen.
/// </summary>
public static class LayoutEndpoints
{
    /// <summary>Adds the two calls to the maps group.</summary>
    public static void Map(RouteGroupBuilder maps)
    {
        maps.MapGet("/{id}/layout", async (string id, IMapStore store, HttpContext http, CancellationToken ct) =>
        {
            if (!MapIds.TryNormalize(id, out var mapId)) return Problems.BadId(id);
            if (await store.GetLayoutAsync(mapId, ct) is not { } layout) return Problems.NoMap(mapId);
            http.Response.Headers.ETag = Tag(layout.Version);
            return Results.Text(layout.Body, "application/json", Encoding.UTF8);
        }).AddEndpointFilter(KeyCheck.For(write: false));

        maps.MapPut("/{id}/layout", async (string id, IMapStore store, HttpContext http, CancellationToken ct) =>
        {
            if (!MapIds.TryNormalize(id, out var mapId)) return Problems.BadId(id);
            var ifMatch = http.Request.Headers.IfMatch.ToString().Trim();
            if (ifMatch.Length == 0 || ifMatch == "*")
                return Problems.Of(StatusCodes.Status428PreconditionRequired, "Send If-Match with the ETag of the layout this one replaces (GET the layout to learn it)");
            if (!TryParseTag(ifMatch, out var expected))
                return Problems.Of(StatusCodes.Status412PreconditionFailed, $"If-Match '{Clip(ifMatch)}' names no version of this layout");
            var tooLarge = Problems.Of(StatusCodes.Status413PayloadTooLarge, $"A layout may have at most {LayoutBody.MaxBytes} bytes");
            if (http.Request.ContentLength > LayoutBody.MaxBytes) return tooLarge;
            byte[]? body;
            // The server stops a body at its own limit, which is the layout's: over it the read throws.
            try { body = await ReadCapped(http.Request.Body, ct); }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { body = null; }
            // The server reads some broken framing (a chunk size that overflows) as a plain I/O error.
            catch (IOException e) when (e is not BadHttpRequestException) { return Problems.Of(StatusCodes.Status400BadRequest, "The body could not be read: " + e.Message); }
            if (body is null) return tooLarge;
            if (LayoutBody.Problem(body) is { } problem) return Problems.Of(StatusCodes.Status422UnprocessableEntity, problem);
            string text;
            try { text = new UTF8Encoding(false, true).GetString(body); }
            catch (DecoderFallbackException) { return Problems.Of(StatusCodes.Status422UnprocessableEntity, "The layout is not UTF-8 text"); }
            var result = await store.PutLayoutAsync(mapId, expected, text, ct);
            switch (result.Outcome)
            {
                case LayoutOutcome.Written:
                    http.Response.Headers.ETag = Tag(result.Version);
                    return Results.Ok(new { version = result.Version });
                case LayoutOutcome.Stale:
                    http.RequestServices.GetRequiredService<Telemetry.MapMetrics>().LayoutConflict();
                    http.Response.Headers.ETag = Tag(result.Version);
                    return Problems.Of(StatusCodes.Status412PreconditionFailed, $"The layout was changed meanwhile: it is at version {result.Version}, not {expected}");
                default:
                    return Problems.NoMap(mapId);
            }
        }).AddEndpointFilter(KeyCheck.For(write: true));
    }

    /// <summary>The entity tag of a layout version.</summary>
    public static string Tag(long version) => "\"" + version + "\"";

    private static bool TryParseTag(string text, out long version)
    {
        version = 0;
        return text.Length >= 3 && text[0] == '"' && text[^1] == '"' && long.TryParse(text.AsSpan(1, text.Length - 2), System.Globalization.NumberStyles.None, null, out version) && version > 0;
    }

    private static async Task<byte[]?> ReadCapped(Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + n > LayoutBody.MaxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
