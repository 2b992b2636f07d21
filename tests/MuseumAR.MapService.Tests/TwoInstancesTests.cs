namespace MuseumAR.MapService.Tests;

/// <summary>Two service processes on one PostgreSQL database, under load from clients that call both.</summary>
public sealed class TwoInstancesTests
{
    [Theory, Store(StoreAttribute.Postgres)]
    public async Task One_instance_killed_under_load_leaves_the_other_serving_and_loses_nothing_accepted(string store)
    {
        using var database = PostgresCluster.Shared.CreateDatabase();
        using var a = ServerProcess.Start(null, "--database", database.Url, "--Logging:LogLevel:Default", "Warning");
        using var b = ServerProcess.Start(null, "--database", database.Url, "--Logging:LogLevel:Default", "Warning");
        var load = new MapServiceLoad(a.Address, b.Address);
        await load.PrepareAsync();

        var report = await load.RunAsync(clients: 8, TimeSpan.FromSeconds(4), async _ =>
        {
            await Task.Delay(TimeSpan.FromSeconds(2));
            load.TakeOut(1);
            b.Kill();
        });

        Assert.True(report.Clean, report.ToString());
        Assert.True(report.AcceptedPuts > 0 && report.HostedMaps > 0, report.ToString());
        Assert.True(report.ServedAfterTakeOut > 0, "the surviving instance served nothing after the kill\n" + report);
        // Clean includes the survivor's metrics agreeing with its answers; they were scraped while it ran.
        Assert.Contains(report.Metrics, line => line.StartsWith($"{a.Address}metrics: ", StringComparison.Ordinal) && line.Contains("PUT /v1/maps/{id}/layout 200: ", StringComparison.Ordinal));
        _ = store; // the row that runs this names its store: PostgreSQL only
    }
}
