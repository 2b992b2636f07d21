namespace MuseumAR.MapService.Health;

/// <summary>
/// What a platform watches. Liveness: the process answers (restart it when not). Readiness: it can
/// serve (send it no calls when not): the database answers and the data directory can be written.
/// /healthz is readiness too, as it always was. None of them needs the key.
/// </summary>
public static class HealthEndpoints
{
    /// <summary>The three calls.</summary>
    public static void Map(WebApplication app)
    {
        var health = app.MapGroup("/healthz").WithTags("Health");
        health.MapGet("", Ready).WithName("health").WithSummary("Readiness, as /healthz/ready");
        health.MapGet("/ready", Ready).WithName("ready").WithSummary("Whether this instance can serve: the database answers and the data directory can be written");
        health.MapGet("/live", () => TypedResults.Ok(new HealthJson("live", null))).WithName("live").WithSummary("Whether the process answers at all");
    }

    private static async Task<IResult> Ready(Readiness readiness, CancellationToken ct)
    {
        var report = await readiness.CheckAsync(ct);
        if (report.Ready) return TypedResults.Ok(new HealthJson("ok", report.Checks()));
        return TypedResults.Problem(title: "Not ready: " + report.Summary, statusCode: StatusCodes.Status503ServiceUnavailable,
            extensions: new Dictionary<string, object?> { ["checks"] = report.Checks() });
    }
}
