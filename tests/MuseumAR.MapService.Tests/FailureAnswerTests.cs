using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using MuseumAR.MapService.Storage;
using Npgsql;

namespace MuseumAR.MapService.Tests;

/// <summary>Every refusal is a 4xx or a 503/507 with a problem a person can read, never a 500, and the log holds no stack trace for any of them.</summary>
public sealed class FailureAnswerTests
{
    private const string Layout = "/v1/maps/3f2504e0-4f89-41d3-9a0c-0305e82c3301/layout";

    /// <summary>What is sent wrong, the request as bytes (with {form} and {type} for a host form and its Content-Type), whether the client then ends its side, and the answer.</summary>
    public static TheoryData<string, string, bool, int, string> BadRequests() => new()
    {
        { "a layout over 1 MB", $"PUT {Layout}|If-Match: \"1\"\r\nTransfer-Encoding: chunked\r\n|{{big chunked layout}}", false, 413, "A layout may have at most 1048576 bytes" },
        { "a layout whose Content-Length alone is over 1 MB", $"PUT {Layout}|If-Match: \"1\"\r\nContent-Length: 1000000000000\r\n|", false, 413, "A layout may have at most 1048576 bytes" },
        { "a map whose Content-Length alone is over every cap", "POST /v1/maps|Content-Type: {type}\r\nContent-Length: 1000000000000\r\n|", false, 413, "larger than a map and its preview may be" },
        { "a form cut short before its closing boundary", "POST /v1/maps|Content-Type: {type}\r\nContent-Length: {cut length}\r\n|{cut form}", false, 400, "ends before its multipart form does" },
        { "a chunk size that overflows, hosting", "POST /v1/maps|Content-Type: {type}\r\nTransfer-Encoding: chunked\r\n|FFFFFFFFFFFFFFFFFFFF\r\n", false, 400, "The body could not be read: Bad chunk size data" },
        { "a chunk size that overflows, on a layout", $"PUT {Layout}|If-Match: \"1\"\r\nTransfer-Encoding: chunked\r\n|FFFFFFFFFFFFFFFFFFFF\r\n", false, 400, "The body could not be read: Bad chunk size data" },
        { "a frame over 4 MB, chunked", "POST /v1/recognize|Content-Type: image/png\r\nTransfer-Encoding: chunked\r\n|{big chunked frame}", false, 413, "The body is larger than this call takes" },
        { "a frame whose Content-Length alone is over 4 MB", "POST /v1/recognize|Content-Type: image/png\r\nContent-Length: 1000000000000\r\n|", false, 413, "A frame may have at most 4194304 bytes" },
        { "a chunk size that overflows, recognising", "POST /v1/recognize|Content-Type: image/png\r\nTransfer-Encoding: chunked\r\n|FFFFFFFFFFFFFFFFFFFF\r\n", false, 400, "Bad chunk size data" },
        { "a target whose Content-Length alone is over every cap", "POST /v1/targets|Content-Type: {type}\r\nContent-Length: 1000000000000\r\n|", false, 413, "The body is larger than this call takes" },
        { "a target cut short before its closing boundary", "POST /v1/targets|Content-Type: {type}\r\nContent-Length: {cut length}\r\n|{cut form}", false, 400, "ends before its multipart form does" },
        { "a chunk size that overflows, adding a target", "POST /v1/targets|Content-Type: {type}\r\nTransfer-Encoding: chunked\r\n|FFFFFFFFFFFFFFFFFFFF\r\n", false, 400, "Bad chunk size data" },
    };

    [Theory, MemberData(nameof(BadRequests))]
    public async Task A_request_the_server_cannot_take_is_refused_with_its_4xx_and_nothing_kept(string what, string request, bool endBody, int status, string title)
    {
        using var service = new ServiceHost(kestrel: true);
        var (type, form) = await UploadLimitTests.Form(request.Contains("/v1/targets", StringComparison.Ordinal)
            ? Targets.TargetBodies.Add("Sunset", Targets.TargetBodies.Png(30), "1.2", "{}")
            : MapBodies.Host("Hall north", MapBodies.MapFileOf(2_000)));
        var closing = Encoding.ASCII.GetBytes(type.Split("boundary=")[1].Trim('"') + "--");
        var cut = form[..(form.Length - closing.Length - 4)];
        var big = Encoding.ASCII.GetBytes("[" + string.Join(",", Enumerable.Repeat("""{"Name":"Vase","Position":[1,0,2],"Rotation":[0,0,0,1],"Scale":[1,1,1]}""", 16_000)) + "]");
        var parts = request.Replace("{type}", type).Replace("{cut length}", cut.Length.ToString()).Split('|');
        byte[] body = parts[2] switch
        {
            "{big chunked layout}" => [.. Encoding.ASCII.GetBytes($"{big.Length:X}\r\n"), .. big, .. "\r\n0\r\n\r\n"u8],
            "{big chunked frame}" => [.. Encoding.ASCII.GetBytes($"{5 * 1024 * 1024:X}\r\n"), .. new byte[5 * 1024 * 1024], .. "\r\n0\r\n\r\n"u8],
            "{cut form}" => cut,
            var text => Encoding.ASCII.GetBytes(text),
        };
        var head = parts[0].Split(' ');

        await using var raw = await RawHttp.SendAsync(service.Address, RawHttp.Request(head[0], head[1], parts[1], body), endBody);
        var answer = await raw.ReadAnswerAsync(TimeSpan.FromSeconds(30));

        Assert.True(answer.Status == status, $"{what}: expected {status}, got {answer.Status} {answer.Body}");
        Assert.Equal("application/problem+json", answer.Headers["Content-Type"].Split(';')[0]);
        Assert.True(answer.Body.Contains(title, StringComparison.Ordinal), $"{what}: {answer.Body}\n" + string.Join("\n", service.Logs.Entries.Select(e => e.Message + " " + e.Exception?.GetType())));
        Assert.Empty(service.MapFiles());
        Assert.Empty(service.Logs.WithStackTraces);
    }

    /// <summary>What the store throws (as SQLite, PostgreSQL and the file system do), and the answer to a call it fails.</summary>
    public static TheoryData<string, Exception, int, string> StoreFailures() => new()
    {
        { "SQLite: the disk is full", new SqliteException("database or disk is full", 13), 507, "storage is full" },
        { "SQLite: the database is locked", new SqliteException("database is locked", 5), 503, "The database does not answer" },
        { "SQLite: the file cannot be read", new SqliteException("disk I/O error", 10), 503, "The database does not answer" },
        { "PostgreSQL: the disk is full", new PostgresException("could not extend file", "ERROR", "ERROR", PostgresErrorCodes.DiskFull), 507, "storage is full" },
        { "PostgreSQL: the server shuts down", new PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", PostgresErrorCodes.AdminShutdown), 503, "The database does not answer" },
        { "PostgreSQL: the server cannot be reached", new NpgsqlException("Failed to connect to 127.0.0.1:5432", new SocketException((int)SocketError.ConnectionRefused)), 503, "The database does not answer" },
        { "a file: no space left", new IOException("No space left on device", 28), 507, "storage is full" },
        { "a file: an I/O error", new IOException("Input/output error", 5), 500, "could not read or write its storage" },
    };

    [Theory, MemberData(nameof(StoreFailures))]
    public async Task A_store_that_fails_is_answered_by_what_failed_in_one_log_line(string what, Exception failure, int status, string title)
    {
        FaultyStore? faulty = null;
        using var service = new ServiceHost(wrapStore: s => faulty = new FaultyStore(s));
        var client = service.CreateClient();
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(30)));
        var id = (await created.Content.ReadFromJsonAsync<MapJsonView>())!.Id;
        faulty!.OnRead = failure;
        faulty.OnWrite = failure;

        foreach (var call in new[] { new HttpRequestMessage(HttpMethod.Get, "/v1/maps"), new HttpRequestMessage(HttpMethod.Delete, $"/v1/maps/{id}") })
            await RefusalTests.AssertProblem(await client.SendAsync(call), (HttpStatusCode)status, title);

        var logged = Assert.Single(service.Logs.Entries, e => e.Message.Contains("GET /v1/maps answered", StringComparison.Ordinal));
        Assert.True(logged.Message.Contains(failure.Message, StringComparison.Ordinal) && logged.Exception is null, $"{what}: {logged}");
        Assert.Empty(service.Logs.WithStackTraces);
    }

    [Fact]
    public async Task An_upload_onto_a_full_disk_is_507_and_leaves_nothing()
    {
        using var service = new ServiceHost(wrapStore: s => new FaultyStore(s) { UploadsToFullDisk = true });
        var client = service.CreateClient();

        var answer = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(50_000), MapBodies.Png));

        await RefusalTests.AssertProblem(answer, HttpStatusCode.InsufficientStorage, "The service's storage is full; nothing was kept");
        Assert.Empty((await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
        Assert.Empty(service.MapFiles());
        Assert.Empty(service.Logs.WithStackTraces);
        Assert.Contains(service.Logs.Entries, e => e.Message.Contains("answered 507: No space left on device", StringComparison.Ordinal));
    }

    [OwnClusterFact]
    public async Task Right_after_a_PostgreSQL_restart_each_call_is_served_on_a_fresh_connection_and_while_it_is_down_calls_are_503()
    {
        var cluster = PostgresCluster.StartOwn();
        try
        {
            using var database = cluster.CreateDatabase();
            using var service = new ServiceHost(databaseUrl: database.Url);
            var client = service.CreateClient();
            var created = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(30)));
            var id = (await created.Content.ReadFromJsonAsync<MapJsonView>())!.Id;
            // Several calls at once leave several connections idle in the pool, each to die with the server.
            await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.GetAsync($"/v1/maps/{id}/layout")));

            cluster.StopServer();
            cluster.StartServer();
            NpgsqlConnection.ClearAllPools(); // this test's own connections (the one that made the database) died too
            var after = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.GetAsync($"/v1/maps/{id}/layout")));
            Assert.All(after, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
            await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.GetAsync("/v1/maps")));
            cluster.StopServer();
            cluster.StartServer();
            var put = new HttpRequestMessage(HttpMethod.Put, $"/v1/maps/{id}/layout") { Content = new StringContent("[]") };
            put.Headers.TryAddWithoutValidation("If-Match", "\"1\"");
            Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(put)).StatusCode);

            cluster.StopServer();
            await RefusalTests.AssertProblem(await client.GetAsync("/v1/maps"), HttpStatusCode.ServiceUnavailable, "The database does not answer");
            await RefusalTests.AssertProblem(await client.PostAsync("/v1/maps", MapBodies.Host("Later", MapBodies.MapFileOf(30))), HttpStatusCode.ServiceUnavailable, "The database does not answer");
            cluster.StartServer();
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/v1/maps")).StatusCode);
            Assert.Empty(service.Logs.WithStackTraces);
        }
        finally
        {
            cluster.Stop();
        }
    }
}
