using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Tests;

/// <summary>The service run as a person runs it: its own process, real sockets on loopback.</summary>
public sealed class ServerProcessTests
{
    [Fact]
    public async Task Every_call_works_over_a_real_socket_and_writes_need_the_key()
    {
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path, "--api-key", "s3cret key");
        using var client = new HttpClient { BaseAddress = server.Address };
        var upload = MapBodies.MapFileOf(5_000);

        await RefusalTests.AssertProblem(await client.PostAsync("/v1/maps", MapBodies.Host("x", upload)), HttpStatusCode.Unauthorized, "needs the service's key");
        var wrong = new HttpRequestMessage(HttpMethod.Post, "/v1/maps") { Content = MapBodies.Host("x", upload) };
        wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "s3cret");
        await RefusalTests.AssertProblem(await client.SendAsync(wrong), HttpStatusCode.Forbidden, "not this service's key");

        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "s3cret key");
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", upload, MapBodies.Png));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var map = (await created.Content.ReadFromJsonAsync<MapJsonView>())!;

        using var reader = new HttpClient { BaseAddress = server.Address }; // no key: reads stay open
        Assert.Equal(map, Assert.Single((await reader.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!));
        var full = await reader.GetByteArrayAsync($"/v1/maps/{map.Id}/points");
        Assert.Equal(MapFile.Decode(upload).Points, MapFile.Decode(full).Points);
        var resume = new HttpRequestMessage(HttpMethod.Get, $"/v1/maps/{map.Id}/points");
        resume.Headers.Range = new RangeHeaderValue(full.Length - 1000, null);
        var rest = await reader.SendAsync(resume);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(full[^1000..], await rest.Content.ReadAsByteArrayAsync());
        Assert.Equal(MapBodies.Png, await reader.GetByteArrayAsync($"/v1/maps/{map.Id}/preview"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await reader.DeleteAsync($"/v1/maps/{map.Id}")).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync($"/v1/maps/{map.Id}")).StatusCode);
        Assert.Empty((await reader.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
        Assert.DoesNotContain("s3cret", server.Output);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("environment")]
    [InlineData("command line")]
    public async Task The_key_from_a_file_or_the_environment_is_taken_and_only_the_command_line_form_is_warned_about(string from)
    {
        using var data = new TempFolder();
        const string key = "k3y-of-the-museum";
        var keyFile = Path.Combine(data.Path, "..", Guid.NewGuid() + ".key");
        File.WriteAllText(keyFile, key + "\n");
        try
        {
            using var server = from switch
            {
                "file" => ServerProcess.Start(data.Path, "--api-key-file", keyFile),
                "environment" => ServerProcess.StartWith(new Dictionary<string, string> { ["MUSEUMAR_API_KEY"] = key }, data.Path),
                _ => ServerProcess.Start(data.Path, "--api-key", key),
            };
            using var client = new HttpClient { BaseAddress = server.Address };
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.PostAsync("/v1/maps", MapBodies.Host("x", MapBodies.MapFileOf(30)))).StatusCode);
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
            Assert.Equal(HttpStatusCode.Created, (await client.PostAsync("/v1/maps", MapBodies.Host("x", MapBodies.MapFileOf(30)))).StatusCode);
            var warnings = server.Output.Split('\n').Where(l => l.Contains("--api-key is visible to every local user", StringComparison.Ordinal));
            Assert.Equal(from == "command line" ? 1 : 0, warnings.Count());
            Assert.DoesNotContain(key, server.Output);
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    [Fact]
    public async Task Large_maps_hosted_at_once_on_separate_connections_each_come_back_byte_for_byte()
    {
        // The connections' reads and writes go through the service's own pool of 64 KB blocks: maps
        // of megabytes, sent and fetched together, must never borrow each other's bytes.
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path);
        var uploads = Enumerable.Range(1, 4).Select(seed => MapBodies.MapFileOf(150_000 + 7_919 * seed, name: $"hall {seed}", seed: seed)).ToArray();
        var clients = uploads.Select(_ => new HttpClient { BaseAddress = server.Address }).ToArray();
        try
        {
            var hosted = await Task.WhenAll(uploads.Select(async (upload, i) =>
            {
                var created = await clients[i].PostAsync("/v1/maps", MapBodies.Host($"hall {i}", upload));
                Assert.Equal(HttpStatusCode.Created, created.StatusCode);
                return (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
            }));
            var downloads = await Task.WhenAll(hosted.Select((map, i) => clients[i].GetByteArrayAsync($"/v1/maps/{map.Id}/points")));
            for (var i = 0; i < uploads.Length; i++)
            {
                var sent = MapFile.Decode(uploads[i]);
                var back = MapFile.Decode(downloads[i]);
                Assert.Equal((hosted[i].Id, $"hall {i}"), (back.Header.Id, back.Header.Name));
                Assert.True(sent.Points.AsSpan().SequenceEqual(back.Points), $"map {i} ({sent.Points.Length} points) came back with other points");
            }
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public async Task A_private_service_answers_reads_only_with_the_key()
    {
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path, "--api-key", "k", "--private");
        using var client = new HttpClient { BaseAddress = server.Address };
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/v1/maps")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync($"/v1/maps/{Guid.NewGuid()}/points")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "k");
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/v1/maps")).StatusCode);
    }

    [Fact]
    public async Task A_map_whose_bytes_never_end_is_cut_off_at_the_first_byte_too_many_not_read_to_its_end()
    {
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path);
        using var client = new HttpClient { BaseAddress = server.Address };
        // A header claiming 100 points, then 64 MB of zeros: the service answers at the byte after
        // the last point and closes, long before the client would have sent it all.
        var body = new EndlessBody(MapBodies.MapFileOf(100), repeatTail: true, limit: 64L * 1024 * 1024);
        HttpResponseMessage? answer = null;
        try
        {
            answer = await client.PostAsync("/v1/maps", MapBodies.Host("endless", new StreamContent(body, 16 * 1024)));
        }
        catch (HttpRequestException)
        {
            // The service may close the connection before the client reads the answer; what counts is how much was sent.
        }
        if (answer is not null) await RefusalTests.AssertProblem(answer, HttpStatusCode.UnprocessableEntity, "more bytes follow the last of its 100 points");
        Assert.True(body.Produced < 32L * 1024 * 1024, $"the client got to send {body.Produced} bytes before the service stopped reading");
        Assert.Empty((await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
    }

    [Theory]
    [InlineData("--private", "--private needs a key")]
    [InlineData("--api-key", "--api-key needs KEY")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--dta", "unknown option '--dta'")]
    public async Task A_bad_command_line_is_refused_with_one_message(string option, string message)
    {
        using var data = new TempFolder();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ServerProcess.Dll, "--urls", "http://127.0.0.1:0", "--data", data.Path, option }) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        var stderr = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the service kept running");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public async Task A_service_told_a_short_idle_timeout_on_its_command_line_cuts_a_silent_upload_off_with_408_and_keeps_none_of_it()
    {
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path, "--MapService:UploadIdleSeconds", "1");
        var form = await UploadLimitTests.Form(MapBodies.Host("Silent", MapBodies.MapFileOf(200_000)));
        await using var upload = await UploadLimitTests.StartUpload(server.Address, form, form.Body.Length / 2);

        var answer = await upload.ReadAnswerAsync(TimeSpan.FromSeconds(30));

        Assert.True(answer.Status == 408, $"{answer.Status} {answer.Body}");
        Assert.Contains("No byte of the upload arrived for 1 s", answer.Body);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data.Path, "incoming")));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data.Path, "maps")));
        Assert.DoesNotContain("   at ", server.Output);
    }

    [Theory]
    [InlineData("--MapService:UploadIdleSeconds", "0", "MapService:UploadIdleSeconds must be a number of seconds above 0, not '0'")]
    [InlineData("--MapService:MaxUploads", "2.5", "MapService:MaxUploads must be a whole number above 0, not '2.5'")]
    [InlineData("--MapService:MaxIncomingBytes", "lots", "MapService:MaxIncomingBytes must be a whole number of bytes above 0, not 'lots'")]
    public void An_upload_setting_that_is_no_number_above_0_ends_the_start_naming_it(string setting, string value, string message)
    {
        using var data = new TempFolder();
        var (exit, said) = ServerProcess.RunToExit(["--urls", "http://127.0.0.1:0", "--data", data.Path, setting, value]);
        Assert.Equal(2, exit);
        Assert.Contains(message, said);
        Assert.DoesNotContain("   at ", said);
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_is_refused_naming_it()
    {
        using var data = new TempFolder();
        var file = Path.Combine(data.Path, "maps.txt");
        File.WriteAllText(file, "not a folder");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ServerProcess.Dll, "--urls", "http://127.0.0.1:0", "--data", file }) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        var stderr = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the service kept running");
        Assert.Equal(2, p.ExitCode);
        Assert.Equal($"museumar-mapservice: --data: '{file}' is a file, not a folder", stderr.Trim());
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    public static TheoryData<string> UnusableAddresses => new() { "notaurl", "a port another program holds" };

    [Theory]
    [MemberData(nameof(UnusableAddresses))]
    public async Task An_address_it_cannot_listen_on_ends_the_start_with_one_line_naming_it(string urls)
    {
        using var data = new TempFolder();
        using var holder = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var taken = $"http://127.0.0.1:{((IPEndPoint)holder.LocalEndpoint).Port}";
        if (urls != "notaurl") urls = taken;
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ServerProcess.Dll, "--data", data.Path, "--urls", urls }) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the service kept running");
        var said = (stderr + await stdout).Trim();
        Assert.Equal(2, p.ExitCode);
        var line = Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("museumar-mapservice:", StringComparison.Ordinal));
        Assert.Contains(urls, line);
        Assert.DoesNotContain("   at ", said); // no stack trace
    }

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task A_service_on_PostgreSQL_at_an_address_from_a_file_logs_where_it_keeps_its_maps_with_the_password_masked(string store)
    {
        using var database = PostgresCluster.Shared.CreateDatabase();
        var password = new Npgsql.NpgsqlConnectionStringBuilder(database.ConnectionString).Password!;
        using var folder = new TempFolder();
        var address = Path.Combine(folder.Path, "database");
        File.WriteAllText(address, database.Url + "\n");
        using var server = ServerProcess.Start(null, "--database-file", address);
        using var client = new HttpClient { BaseAddress = server.Address };
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(5_000)));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        Assert.Single((await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
        Assert.Contains(":***@127.0.0.1:", server.Output);
        Assert.DoesNotContain(password, server.Output);
        Assert.DoesNotContain("process list", server.Output); // the file form shows nothing there, and is not warned about
        _ = store; // the row that runs this names its store: PostgreSQL only
    }

    [Fact]
    public async Task A_database_that_does_not_answer_fails_the_start_naming_it_without_its_password()
    {
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop(); // nobody listens there now
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ServerProcess.Dll, "--urls", "http://127.0.0.1:0", "--database", $"postgres://maps:hunter2@127.0.0.1:{port}/museum?connect_timeout=5" }) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the service kept running");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains($"could not open the database at postgres://maps:***@127.0.0.1:{port}/museum", stderr);
        Assert.DoesNotContain("hunter2", stderr + await stdout);
    }
}
