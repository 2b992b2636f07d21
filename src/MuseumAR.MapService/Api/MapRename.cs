using System.Text.Json;
using Microsoft.Net.Http.Headers;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>
/// PATCH /v1/maps/{id} with {"name": "…"}: gives a map another name. Its points stay as they are;
/// lists and the map's own answer show the new name at once, and its points file is served under
/// it with a new entity tag, so a device that has the map cached keeps the old name until its cache
/// is cleared and it downloads the map again.
/// </summary>
public static class MapRename
{
    private const int MaxBodyBytes = 16 * 1024;

    /// <summary>The body a rename sends.</summary>
    public sealed record Body(string? Name);

    /// <summary>Renames the map, or answers with the problem.</summary>
    public static async Task<IResult> RunAsync(string id, HttpContext http, IMapStore store, CancellationToken ct)
    {
        if (!MapIds.TryNormalize(id, out var mapId)) return Problems.BadId(id);
        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type)
            || !(type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase) || type.MediaType.Equals("application/merge-patch+json", StringComparison.OrdinalIgnoreCase)))
            return Problems.Of(StatusCodes.Status415UnsupportedMediaType, "Rename a map with a JSON body: {\"name\": \"New name\"}");
        if (http.Request.ContentLength > MaxBodyBytes) return Problems.Of(StatusCodes.Status413PayloadTooLarge, $"A rename's body may have at most {MaxBodyBytes} bytes");
        Body? body;
        try
        {
            using var limited = new MemoryStream();
            await http.Request.Body.CopyToAsync(limited, ct);
            if (limited.Length > MaxBodyBytes) return Problems.Of(StatusCodes.Status413PayloadTooLarge, $"A rename's body may have at most {MaxBodyBytes} bytes");
            body = JsonSerializer.Deserialize<Body>(limited.ToArray(), new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
        }
        catch (JsonException e)
        {
            return Problems.Of(StatusCodes.Status422UnprocessableEntity, "The body is not JSON of the form {\"name\": \"New name\"}: " + e.Message);
        }
        if (body?.Name is not { } name) return Problems.Of(StatusCodes.Status422UnprocessableEntity, "The body names no new name: send {\"name\": \"New name\"}");
        if (MapNames.Problem(name) is { } problem) return Problems.Of(StatusCodes.Status422UnprocessableEntity, problem);
        return await store.RenameAsync(mapId, name, ct) is { } renamed ? TypedResults.Ok(MapJson.From(renamed)) : Problems.NoMap(mapId);
    }
}
