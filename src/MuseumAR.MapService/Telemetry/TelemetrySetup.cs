using OpenTelemetry.Metrics;

namespace MuseumAR.MapService.Telemetry;

/// <summary>Logging (text, or JSON lines with --log-format json) and metrics in Prometheus's format at /metrics.</summary>
public static class TelemetrySetup
{
    /// <summary>Where the metrics are scraped.</summary>
    public const string MetricsPath = "/metrics";

    /// <summary>Sets up logs and metrics on the builder, from the service's settings.</summary>
    public static void AddMapServiceTelemetry(this WebApplicationBuilder builder)
    {
        var format = builder.Configuration[$"{ServiceOptions.Section}:LogFormat"];
        if (format == "json")
        {
            builder.Logging.ClearProviders();
            // One JSON object a line, with the request's scope (its RequestId, also echoed in X-Request-Id).
            builder.Logging.AddJsonConsole(o =>
            {
                o.IncludeScopes = true;
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
            });
        }
        builder.Services.AddSingleton(sp =>
        {
            // Read when first asked for, after a test host may have added its own settings.
            var seconds = sp.GetRequiredService<IConfiguration>()[$"{ServiceOptions.Section}:MapCountSeconds"];
            var every = double.TryParse(seconds, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 5;
            return new MapCountWatch(sp, sp.GetRequiredService<ILogger<MapCountWatch>>(), TimeSpan.FromSeconds(every));
        });
        builder.Services.AddHostedService(sp => sp.GetRequiredService<MapCountWatch>());
        builder.Services.AddSingleton<MapMetrics>();
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter(MapMetrics.MeterName)
            .AddPrometheusExporter());
    }

    /// <summary>Serves the metrics; never needs the key, like the health checks.</summary>
    public static void MapMetricsEndpoint(this WebApplication app) =>
        app.MapPrometheusScrapingEndpoint(MetricsPath);
}
