namespace MuseumAR.MapService.Telemetry;

/// <summary>
/// Per request: echoes the request's id (the RequestId its log lines carry) in X-Request-Id, so a
/// person or a client can find the logs of one call, and counts its body bytes both ways by route.
/// </summary>
public static class TrafficMiddleware
{
    /// <summary>The response header that carries the request's id.</summary>
    public const string RequestIdHeader = "X-Request-Id";

    /// <summary>Adds the middleware; it runs after routing so it knows the route.</summary>
    public static void UseTraffic(this WebApplication app)
    {
        var metrics = app.Services.GetRequiredService<MapMetrics>();
        app.Use(async (http, next) =>
        {
            // Set when the answer starts: an error page clears the headers set before it.
            http.Response.OnStarting(() =>
            {
                http.Response.Headers[RequestIdHeader] = http.TraceIdentifier;
                return Task.CompletedTask;
            });
            var received = new CountingPipeReader(http.Request.BodyReader);
            var sent = new CountingStream(http.Response.Body);
            http.Features.Set<Microsoft.AspNetCore.Http.Features.IRequestBodyPipeFeature>(received);
            http.Request.Body = received.AsStream(leaveOpen: true);
            http.Response.Body = sent;
            try
            {
                await next(http);
            }
            finally
            {
                var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(none)";
                metrics.Transferred(route, received.Count, sent.Count);
            }
        });
    }
}
