using System.Text.Json;
using MuseumAR.MapService.Api;
using MuseumAR.MapService.Console;
using MuseumAR.MapService.Health;
using MuseumAR.MapService.OpenApi;
using MuseumAR.MapService.Recognition;
using MuseumAR.MapService.Storage;
using MuseumAR.MapService.Telemetry;
using MuseumAR.MapService.Transport;
using Microsoft.AspNetCore.Connections;

namespace MuseumAR.MapService;

/// <summary>Builds the service's web app from its command line.</summary>
public static class MapServer
{
    /// <summary>The app, configured but not started; <paramref name="adjust"/> may change its services before it is built (a benchmark's own store).</summary>
    public static WebApplication Build(CommandLine commandLine, Action<WebApplicationBuilder>? adjust = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = commandLine.HostArgs.ToArray() });
        builder.Configuration.AddInMemoryCollection(commandLine.Settings);
        // The generic host logs a failed start with its stack trace; the entry point tells it in one line.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.AddMapServiceTelemetry();
        builder.Services.AddSingleton<Readiness>();
        builder.Services.AddSingleton<PlanCache>();
        builder.Services.AddMapServiceOpenApi();
        builder.Services.AddProblemDetails();
        builder.Services.AddExceptionHandler<FailureAnswers>();
        builder.Services.AddSingleton<UploadLimits>();
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase);
        // Read when first asked for, after a test host may have added its own settings.
        builder.Services.AddSingleton(sp => ServiceOptions.From(sp.GetRequiredService<IConfiguration>()));
        builder.Services.AddSingleton<IMapStore>(sp =>
        {
            var options = sp.GetRequiredService<ServiceOptions>();
            IMapStore store = options.Database is { } database
                ? new PostgresMapStore(database, sp.GetRequiredService<ILogger<PostgresMapStore>>())
                : new SqliteMapStore(options.DataDirectory!, sp.GetRequiredService<ILogger<SqliteMapStore>>());
            sp.GetRequiredService<ILogger<IMapStore>>().LogInformation("Keeping maps in {Store}", store.Description);
            return store;
        });
        builder.Services.AddSingleton<ITargetStore>(sp =>
        {
            // The map store opens the database first: it holds the data directory and brings the schema up to date.
            sp.GetRequiredService<IMapStore>();
            var options = sp.GetRequiredService<ServiceOptions>();
            return options.Database is { } database ? new PostgresTargetStore(database) : new SqliteTargetStore(options.DataDirectory!);
        });
        builder.Services.AddSingleton<TargetLibrary>();
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1024 * 1024); // the host call raises its own
        // Replaces the server's 4 KB-block pools: maps are megabytes, and each socket read fills one block.
        builder.Services.AddSingleton<IMemoryPoolFactory<byte>, LargeBlockMemoryPoolFactory>();
        adjust?.Invoke(builder);
        var app = builder.Build();
        app.UseTraffic();
        app.UseBytesRangesOnly();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        HealthEndpoints.Map(app);
        MapEndpoints.Map(app);
        TargetEndpoints.Map(app);
        app.MapMetricsEndpoint();
        app.MapApiDocument();
        ConsoleEndpoints.Map(app);
        return app;
    }
}
