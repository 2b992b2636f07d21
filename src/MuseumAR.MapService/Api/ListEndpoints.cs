using System.Globalization;
using Microsoft.Extensions.Primitives;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>
/// GET /v1/maps (every map, or a page of them) and GET /v1/maps/changes (what was hosted, renamed or deleted
/// after a change number). Both follow orders that a host or delete between two pages cannot upset:
/// maps in the order they were hosted, changes in the order they were numbered. Every answer names the
/// store's change sequence in <see cref="SequenceHeader"/>, so a device that has listed every map asks
/// for the changes after it from then on and fetches only those.
/// </summary>
public static class ListEndpoints
{
    /// <summary>Maps or changes in a page when the request names no limit.</summary>
    public const int DefaultLimit = 100;

    /// <summary>The largest page a request may ask for.</summary>
    public const int MaxLimit = 1000;

    /// <summary>The answer's header with the store's change sequence as it was before the answer was read.</summary>
    public const string SequenceHeader = "Map-Sequence";

    /// <summary>Adds the two calls to the maps group.</summary>
    public static void Map(RouteGroupBuilder maps)
    {
        maps.MapGet("", List).AddEndpointFilter(KeyCheck.For(write: false));
        maps.MapGet("/changes", Changes).AddEndpointFilter(KeyCheck.For(write: false));
    }

    private static async Task<IResult> List(HttpContext http, IMapStore store, CancellationToken ct)
    {
        var query = http.Request.Query;
        try
        {
            // Without paging parameters the answer is every map, as devices that never page expect.
            var paged = query.ContainsKey("limit") || query.ContainsKey("after");
            var limit = paged ? Limit(query) : int.MaxValue;
            var after = After(query);
            if (await store.ListPageAsync(after, limit, ct) is not { } page)
                return Problems.Of(StatusCodes.Status400BadRequest, $"after={after} names no map this service has hosted (start from the first page, without after)");
            Sequence(http, page.Sequence);
            if (page.More) Next(http, $"/v1/maps?limit={limit}&after={page.Maps[^1].Id}");
            return TypedResults.Ok(page.Maps.Select(MapJson.From));
        }
        catch (Refusal r)
        {
            return r.ToResult();
        }
    }

    private static async Task<IResult> Changes(HttpContext http, IMapStore store, CancellationToken ct)
    {
        var query = http.Request.Query;
        try
        {
            var since = Since(query);
            var limit = Limit(query);
            var page = await store.ChangesAsync(since, limit, ct);
            if (since > page.Sequence)
                return Problems.Of(StatusCodes.Status410Gone,
                    $"This service's changes end at {page.Sequence}, before {since}: its maps were restored or started anew, so list them again from the first page");
            Sequence(http, page.Sequence);
            if (page.More) Next(http, $"/v1/maps/changes?since={page.Changes[^1].Seq}&limit={limit}");
            return TypedResults.Ok(page.Changes.Select(MapChangeJson.From));
        }
        catch (Refusal r)
        {
            return r.ToResult();
        }
    }

    private static void Sequence(HttpContext http, long sequence) =>
        http.Response.Headers[SequenceHeader] = sequence.ToString(CultureInfo.InvariantCulture);

    private static void Next(HttpContext http, string pathAndQuery) =>
        http.Response.Headers.Link = $"<{http.Request.PathBase}{pathAndQuery}>; rel=\"next\"";

    internal static int Limit(IQueryCollection query)
    {
        if (One(query, "limit") is not { } text) return DefaultLimit;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1 || limit > MaxLimit)
            throw new Refusal(StatusCodes.Status400BadRequest, $"limit={Clip(text)} is not a page size: give a whole number from 1 to {MaxLimit} (or none for {DefaultLimit})");
        return limit;
    }

    private static string? After(IQueryCollection query)
    {
        if (One(query, "after") is not { } text) return null;
        if (!MapIds.TryNormalize(text, out var id))
            throw new Refusal(StatusCodes.Status400BadRequest, $"after='{Clip(text)}' is not a map ID: give the ID of the last map of the page before");
        return id;
    }

    private static long Since(IQueryCollection query)
    {
        if (One(query, "since") is not { } text)
            throw new Refusal(StatusCodes.Status400BadRequest, $"Give since=N, the {SequenceHeader} of the list or of the changes last read (0 for every change)");
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var since))
            throw new Refusal(StatusCodes.Status400BadRequest, $"since={Clip(text)} is not a change number: give the whole number the {SequenceHeader} header named");
        return since;
    }

    /// <summary>The parameter's one value, or null when it is not there; given twice it is refused.</summary>
    internal static string? One(IQueryCollection query, string name)
    {
        if (!query.TryGetValue(name, out StringValues values)) return null;
        if (values.Count != 1) throw new Refusal(StatusCodes.Status400BadRequest, $"{name} is given {values.Count} times; give it once");
        return values[0]!;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
