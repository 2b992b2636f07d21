using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace MuseumAR.MapService.Tests.Health;

public sealed class DatabaseOutageTests
{
    [OwnClusterFact]
    public async Task Readiness_goes_false_while_the_database_is_stopped_and_back_once_it_is_started()
    {
        var cluster = PostgresCluster.StartOwn();
        try
        {
            using var database = cluster.CreateDatabase();
            using var server = ServerProcess.Start(null, "--database", database.Url);
            using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz/ready")).StatusCode);

            cluster.StopServer();
            var down = await Until(client, HttpStatusCode.ServiceUnavailable);
            var problem = await down.Content.ReadFromJsonAsync<JsonElement>();
            Assert.StartsWith("Not ready: The database", problem.GetProperty("title").GetString());
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz/live")).StatusCode);

            cluster.StartServer();
            // This process's own pooled connections (the one that made the database) died with the server.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await Until(client, HttpStatusCode.OK);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/v1/maps")).StatusCode);
        }
        finally
        {
            cluster.Stop();
        }
    }

    // Pooled connections may answer once more, or fail once more, around the change: ask until it shows.
    private static async Task<HttpResponseMessage> Until(HttpClient client, HttpStatusCode status)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var answer = await client.GetAsync("/healthz/ready");
            if (answer.StatusCode == status) return answer;
            Assert.True(DateTime.UtcNow < deadline, $"/healthz/ready still answers {(int)answer.StatusCode}, not {(int)status}, after 30 s");
            await Task.Delay(200);
        }
    }
}
