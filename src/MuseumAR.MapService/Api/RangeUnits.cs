using Microsoft.Net.Http.Headers;

namespace MuseumAR.MapService.Api;

/// <summary>
/// Ranges are served in bytes only. A Range header in another unit ("items=0-10") is ignored, as
/// HTTP has a server do with a unit it does not know: the whole file comes back with 200, rather
/// than bytes that a client asking for something else would take for what it asked.
/// </summary>
public static class RangeUnits
{
    /// <summary>Drops Range headers of other units before any call sees them.</summary>
    public static void UseBytesRangesOnly(this WebApplication app) => app.Use((http, next) =>
    {
        var range = http.Request.Headers.Range;
        if (range.Count > 0 && !(RangeHeaderValue.TryParse(range.ToString(), out var parsed) && "bytes".Equals(parsed.Unit.Value, StringComparison.OrdinalIgnoreCase)))
            http.Request.Headers.Remove(HeaderNames.Range);
        return next(http);
    });
}
