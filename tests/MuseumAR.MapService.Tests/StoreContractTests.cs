using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Tests;

/// <summary>What every store must do, run against SQLite and PostgreSQL alike: through the HTTP API where the behaviour is the API's, and straight on the store where it is the store's own.</summary>
public sealed class StoreContractTests
{
    /// <summary>
    /// Two different layouts, so a test can tell which write was kept. They are compared as text
    /// with what the service returns, so the service must give back the body exactly as it was
    /// sent.
    /// </summary>
    private const string Vase = """[{"Name":"Vase","Position":[1,0,2],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""";
    private const string Bench = """[{"Name":"Bench","Position":[0,0,0],"Rotation":[0,0.7071068,0,0.7071068],"Scale":[2,2,2]}]""";

    /// <summary>
    /// Builds a new request on each call, because an HttpRequestMessage can be sent only once. A
    /// null ifMatch leaves the header off; any other text goes out without the client checking it,
    /// so the quotes of an entity tag are part of the argument, as in "\"1\"".
    /// </summary>
    private static HttpRequestMessage Put(string id, string body, string? ifMatch)
    {
        var r = new HttpRequestMessage(HttpMethod.Put, $"/v1/maps/{id}/layout") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ifMatch is not null) r.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        return r;
    }

    /// <summary>
    /// Creates a map through the API and stops the test here if the answer is not 201, so that
    /// later assertions do not fail for an unrelated reason. The view it returns carries the
    /// identifier the service chose.
    /// </summary>
    private static async Task<MapJsonView> Host(HttpClient client, string name, byte[] file, byte[]? preview = null)
    {
        var created = await client.PostAsync("/v1/maps", MapBodies.Host(name, file, preview));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        return (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_map_is_hosted_listed_downloaded_whole_and_in_ranges_then_deleted_for_good(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        // Over two chunks of the PostgreSQL store, so ranges start inside and across chunks.
        var upload = MapBodies.MapFileOf(200_000);
        var map = await Host(client, "Hall north", upload, MapBodies.Png);
        var other = await Host(client, "Gallery 2", MapBodies.MapFileOf(10));

        var list = (await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!;
        // The list has to come back in the order the maps were hosted.
        Assert.Equal(new[] { map, other }, list);
        Assert.Equal(map, await client.GetFromJsonAsync<MapJsonView>($"/v1/maps/{map.Id}"));

        var whole = await client.GetAsync($"/v1/maps/{map.Id}/points");
        var full = await whole.Content.ReadAsByteArrayAsync();
        Assert.Equal(map.Size, full.Length);
        // The served file cannot be compared with the upload byte for byte: its header carries the
        // identifier, which was given only on hosting. So the header is checked on its own, and
        // the points against those of the upload.
        var content = MapFile.Decode(full);
        Assert.Equal((map.Id, "Hall north"), (content.Header.Id, content.Header.Name));
        Assert.Equal(MapFile.Decode(upload).Points, content.Points);
        // Resumes from the second byte, from the byte before the 1 MiB boundary, on it and five
        // past it, and from the last byte, which must give a body of one byte.
        foreach (var cut in new[] { 1, 1024 * 1024 - 1, 1024 * 1024, 1024 * 1024 + 5, full.Length - 1 })
        {
            var resume = new HttpRequestMessage(HttpMethod.Get, $"/v1/maps/{map.Id}/points");
            resume.Headers.Range = new RangeHeaderValue(cut, null);
            // If-Range makes the server send the rest only if the tag still matches; otherwise it
            // would answer 200 with the whole file. The 206 below therefore also shows that the
            // ETag is stable between requests.
            resume.Headers.IfRange = new RangeConditionHeaderValue(whole.Headers.ETag!);
            var rest = await client.SendAsync(resume);
            Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
            Assert.Equal(full[cut..], await rest.Content.ReadAsByteArrayAsync());
        }
        var middle = new HttpRequestMessage(HttpMethod.Get, $"/v1/maps/{map.Id}/points");
        // Both ends of an HTTP range are included, while the end of a C# slice is not. From 10
        // bytes before the boundary to 9 after it makes 20 bytes, hence + 9 here and + 10 in the
        // slice.
        middle.Headers.Range = new RangeHeaderValue(1024 * 1024 - 10, 1024 * 1024 + 9);
        Assert.Equal(full[(1024 * 1024 - 10)..(1024 * 1024 + 10)], await (await client.SendAsync(middle)).Content.ReadAsByteArrayAsync());
        Assert.Equal(MapBodies.Png, await client.GetByteArrayAsync($"/v1/maps/{map.Id}/preview"));
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/v1/maps/{other.Id}/preview")).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync($"/v1/maps/{map.Id}")).StatusCode);
        // The empty suffix asks for the map itself. Everything under a deleted map has to be gone,
        // and a second delete finds nothing either.
        foreach (var path in new[] { "", "/points", "/preview", "/layout" })
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/v1/maps/{map.Id}{path}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.DeleteAsync($"/v1/maps/{map.Id}")).StatusCode);
        Assert.Equal(new[] { other }, (await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_maps_checksum_is_the_SHA_256_of_its_points_file_as_downloaded_and_that_files_strong_tag(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        // Over two chunks of the PostgreSQL store, and over several of the upload's buffers.
        var map = await Host(client, "Hall north", MapBodies.MapFileOf(120_000), MapBodies.Png);
        var other = await Host(client, "Gallery 2", MapBodies.MapFileOf(120_000, seed: 2));

        var points = await client.GetAsync($"/v1/maps/{map.Id}/points");
        var bytes = await points.Content.ReadAsByteArrayAsync();
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), map.Sha256);
        Assert.Equal(($"\"{map.Sha256}\"", false), (points.Headers.ETag!.Tag, points.Headers.ETag.IsWeak));
        Assert.NotEqual(map.Sha256, other.Sha256);
        Assert.Equal(new[] { map.Sha256, other.Sha256 }, (await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!.Select(m => m.Sha256));
        Assert.Equal(map.Sha256, (await client.GetFromJsonAsync<MapJsonView>($"/v1/maps/{map.Id}"))!.Sha256);
        // The preview never changes, whatever the map is called: its tag is the map's identifier.
        Assert.Equal($"\"{map.Id}\"", (await client.GetAsync($"/v1/maps/{map.Id}/preview")).Headers.ETag!.Tag);

        var unchanged = new HttpRequestMessage(HttpMethod.Get, $"/v1/maps/{map.Id}/points");
        unchanged.Headers.IfNoneMatch.Add(points.Headers.ETag);
        Assert.Equal(HttpStatusCode.NotModified, (await client.SendAsync(unchanged)).StatusCode);
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_map_hosted_with_features_serves_them_whole_and_one_hosted_without_answers_404(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        // Version 2 over a million bytes: the PostgreSQL store keeps it in two chunks.
        var features = MapBodies.FeaturesOf(150_000);
        var created = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(150_000), MapBodies.Png, features));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var map = (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
        // Without errors the file is version 1, so both versions must come back unchanged from the
        // same service.
        var v1 = MapBodies.FeaturesOf(40, withErrors: false);
        var small = await client.PostAsync("/v1/maps", MapBodies.Host("Gallery 2", MapBodies.MapFileOf(40), null, v1));
        Assert.Equal(HttpStatusCode.Created, small.StatusCode);
        var smallId = (await small.Content.ReadFromJsonAsync<MapJsonView>())!.Id;
        var plain = await Host(client, "Atrium", MapBodies.MapFileOf(30));

        Assert.Equal(features, await client.GetByteArrayAsync($"/v1/maps/{map.Id}/features"));
        Assert.Equal(v1, await client.GetByteArrayAsync($"/v1/maps/{smallId}/features"));
        Assert.Equal(MapBodies.Png, await client.GetByteArrayAsync($"/v1/maps/{map.Id}/preview"));
        var listed = (await client.GetFromJsonAsync<System.Text.Json.JsonElement[]>("/v1/maps"))!;
        // The flags follow hosting order: the first two maps came with features, the third
        // without.
        Assert.Equal(new[] { true, true, false }, listed.Select(m => m.GetProperty("features").GetBoolean()));

        // The map exists here, so the 404 has to say that it is the features file that is missing.
        var none = await client.GetAsync($"/v1/maps/{plain.Id}/features");
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        Assert.Contains("has no features file", (await none.Content.ReadFromJsonAsync<ProblemView>())!.Title);

        Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync($"/v1/maps/{map.Id}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/v1/maps/{map.Id}/features")).StatusCode);
        // Looks for the identifier in the file names, since the two other maps still have their
        // files.
        if (store == StoreAttribute.Sqlite) Assert.DoesNotContain(service.MapFiles(), f => f.Contains(map.Id));
    }

    /// <summary>Features files that do not fit a map of 50 points, and what the refusal names.</summary>
    public static TheoryData<string, byte[], string> BadFeatures()
    {
        var good = MapBodies.FeaturesOf(50);
        byte[] With(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        return new()
        {
            { "another magic", With(b => b[0] = (byte)'X'), "does not start as a features file" },
            { "an unknown version", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 4)), "unknown version 4" },
            { "one descriptor more than points", MapBodies.FeaturesOf(51), "51 descriptors for a map of 50 points" },
            { "one descriptor fewer", MapBodies.FeaturesOf(49, withErrors: false), "49 descriptors for a map of 50 points" },
            { "a header cut short", good[..7], "cut short in its header" },
            { "the last byte missing", good[..^1], "cut short" },
            { "a byte after the last error", [.. good, 0], "more bytes follow" },
            { "a version 1 file sized as version 2", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 1)), "more bytes follow" },
            { "an error that is not a number", With(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(12 + 4 * 50 + 4 * 7), float.NaN)), "point 7" },
            { "a negative error", With(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(12 + 4 * 50 + 4 * 49), -0.01f)), "point 49" },
        };
    }

    /// <summary>
    /// The points and the preview are good and only the features part is bad, so an empty list
    /// shows that the whole upload is dropped, not just the faulty part.
    /// </summary>
    [Theory, Store(StoreAttribute.Sqlite, nameof(BadFeatures)), Store(StoreAttribute.Postgres, nameof(BadFeatures))]
    public async Task A_features_part_that_does_not_fit_its_map_is_refused_with_422_and_nothing_is_kept(string store, string what, byte[] features, string reason)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();

        var answer = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(50), MapBodies.Png, features));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        var title = (await answer.Content.ReadFromJsonAsync<ProblemView>())!.Title;
        // The row's description goes into the failure message along with the title actually
        // received.
        Assert.True(title.StartsWith("The features part is not a well-formed features file", StringComparison.Ordinal) && title.Contains(reason), $"{what}: {title}");
        Assert.Empty((await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
        if (store == StoreAttribute.Sqlite) Assert.Empty(service.MapFiles());
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Features_over_the_cap_are_cut_off_with_413_and_out_of_order_parts_are_refused(string store)
    {
        using var service = new ServiceHost(store: store, maxFeaturesBytes: 1000);
        var client = service.CreateClient();

        // Features for 200 points take 12 + 8 * 200 = 1,612 bytes, over the cap of 1,000 set
        // above, though they fit the map.
        var large = await client.PostAsync("/v1/maps", MapBodies.Host("Hall north", MapBodies.MapFileOf(200), null, MapBodies.FeaturesOf(200)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);

        // Built by hand to put features before points. With 10 points the features take only 92
        // bytes, well under the cap, so the order is what gets this form refused.
        var form = new MultipartFormDataContent();
        form.Add(new StringContent("Hall north"), "name");
        form.Add(new ByteArrayContent(MapBodies.FeaturesOf(10)), "features", "map.features");
        form.Add(new ByteArrayContent(MapBodies.MapFileOf(10)), "points", "map.bin");
        var early = await client.PostAsync("/v1/maps", form);
        Assert.Equal(HttpStatusCode.BadRequest, early.StatusCode);
        Assert.Contains("features part must come after the points part", (await early.Content.ReadFromJsonAsync<ProblemView>())!.Title);

        // The form is made without a preview and one is added at the end, which places it after
        // the features part. That order is refused as well.
        var late = MapBodies.Host("Hall north", MapBodies.MapFileOf(10), null, MapBodies.FeaturesOf(10));
        var png = new ByteArrayContent(MapBodies.Png);
        late.Add(png, "preview", "preview.png");
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/v1/maps", late)).StatusCode);

        // None of the three refused uploads may leave a map behind.
        Assert.Empty((await client.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!);
        if (store == StoreAttribute.Sqlite) Assert.Empty(service.MapFiles());
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_layout_starts_empty_at_version_1_and_each_accepted_put_moves_it_on(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        var id = (await Host(client, "Hall north", MapBodies.MapFileOf(30))).Id;
        var first = await client.GetAsync($"/v1/maps/{id}/layout");
        // The tag is the version number in quotes, and a map nobody has arranged yet has an empty
        // array rather than no layout.
        Assert.Equal(("\"1\"", "[]"), (first.Headers.ETag!.Tag, await first.Content.ReadAsStringAsync()));
        // Each pair is a body and the version it should produce. Vase is sent against version 1
        // and gives 2, then Bench against 2 gives 3. The tag must match both in the answer to the
        // PUT and in the GET that follows, so a client can go on editing from either.
        foreach (var (body, version) in new[] { (Vase, 2), (Bench, 3) })
        {
            var put = await client.SendAsync(Put(id, body, $"\"{version - 1}\""));
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            Assert.Equal($"\"{version}\"", put.Headers.ETag!.Tag);
            var got = await client.GetAsync($"/v1/maps/{id}/layout");
            Assert.Equal(($"\"{version}\"", body), (got.Headers.ETag!.Tag, await got.Content.ReadAsStringAsync()));
        }
    }

    /// <summary>
    /// Each row gives a description, the If-Match to send, whether to delete the map first, the
    /// status and part of the reason. The test has already written once, so the current version is
    /// 2. A version too low and one too high both get 412. A missing header and * both get 428,
    /// because neither names a version. The last row names the right version, so only the deletion
    /// can explain its 404.
    /// </summary>
    public static TheoryData<string, string?, bool, HttpStatusCode, string> Conflicts() => new()
    {
        { "a stale If-Match", "\"1\"", false, HttpStatusCode.PreconditionFailed, "changed meanwhile: it is at version 2, not 1" },
        { "an If-Match of a version not yet reached", "\"9\"", false, HttpStatusCode.PreconditionFailed, "it is at version 2, not 9" },
        { "no If-Match", null, false, (HttpStatusCode)428, "Send If-Match" },
        { "If-Match: *", "*", false, (HttpStatusCode)428, "Send If-Match" },
        { "the current If-Match on a deleted map", "\"2\"", true, HttpStatusCode.NotFound, "There is no map" },
    };

    [Theory, Store(StoreAttribute.Sqlite, nameof(Conflicts)), Store(StoreAttribute.Postgres, nameof(Conflicts))]
    public async Task A_put_that_does_not_name_the_current_version_of_a_ready_map_is_refused_and_changes_nothing(
        string store, string what, string? ifMatch, bool deleteFirst, HttpStatusCode status, string why)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        var id = (await Host(client, "Hall north", MapBodies.MapFileOf(30))).Id;
        // Moves the layout from version 1 to 2 and leaves Vase in place, which the refused Bench
        // must not replace.
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(Put(id, Vase, "\"1\""))).StatusCode);
        if (deleteFirst) Assert.Equal(HttpStatusCode.NoContent, (await client.DeleteAsync($"/v1/maps/{id}")).StatusCode);

        var refused = await client.SendAsync(Put(id, Bench, ifMatch));
        await RefusalTests.AssertProblem(refused, status, why);
        // A 412 has to carry the current tag, so that the client learns which version it must
        // catch up with.
        if (status == HttpStatusCode.PreconditionFailed) Assert.True(refused.Headers.ETag?.Tag == "\"2\"", $"{what}: the refusal names version {refused.Headers.ETag?.Tag}, not the current one");
        // Still reading Vase shows that the refusal wrote nothing; for a deleted map the refused
        // PUT must not bring a layout into being.
        if (!deleteFirst) Assert.Equal(Vase, await client.GetStringAsync($"/v1/maps/{id}/layout"));
        else Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/v1/maps/{id}/layout")).StatusCode);
    }

    /// <summary>
    /// Guards the comparing and writing of a version as one step. If a store read the version and
    /// wrote in separate steps, two writers could both see version 1 and both be told they had won.
    /// </summary>
    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Of_many_writers_naming_the_same_version_exactly_one_wins(string store)
    {
        using var service = new ServiceHost(store: store);
        var client = service.CreateClient();
        var id = (await Host(client, "Hall north", MapBodies.MapFileOf(30))).Id;
        // Each body has its own x position, from 0 to 15, so the stored layout tells which writer
        // won.
        var bodies = Enumerable.Range(0, 16).Select(i => Vase.Replace("[1,0,2]", $"[{i},0,2]")).ToArray();
        var answers = await Task.WhenAll(bodies.Select(b => client.SendAsync(Put(id, b, "\"1\""))));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.Equal(15, answers.Count(a => a.StatusCode == HttpStatusCode.PreconditionFailed));
        // Task.WhenAll keeps the order of its tasks, so the index of the 200 answer is also the
        // index of the body that was sent.
        var winner = bodies[Array.FindIndex(answers, a => a.StatusCode == HttpStatusCode.OK)];
        Assert.Equal(winner, await client.GetStringAsync($"/v1/maps/{id}/layout"));
    }

    /// <summary>
    /// Hosts straight on the store, eight at a time, so identifiers are also handed out
    /// concurrently. A concurrent bag collects them because the callbacks run on several threads.
    /// </summary>
    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task Ten_thousand_hosts_get_ten_thousand_different_identifiers(string store)
    {
        using var s = new StoreUnderTest(store);
        var file = MapBodies.MapFileOf(21);
        var ids = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(Enumerable.Range(0, 10_000), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
            ids.Add((await StoreUnderTest.HostAsync(s.Store, $"Map {i}", file, points: 21)).Id));
        Assert.Equal(10_000, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(MapIds.IsValid(id), id));
        // The bag has no useful order, so both sides are sorted. Equal arrays mean that no map was
        // lost and none was listed twice.
        Assert.Equal(ids.Order().ToArray(), (await s.Store.ListAsync(CancellationToken.None)).Select(m => m.Id).Order().ToArray());
    }

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task An_upload_abandoned_halfway_is_never_listed_or_found_and_takes_nothing_of_the_next(string store)
    {
        using var s = new StoreUnderTest(store);
        string abandoned;
        // Leaving this block disposes the upload without completing it, which is how a host is
        // abandoned.
        await using (var upload = await s.Store.BeginHostAsync("Half", CancellationToken.None))
        {
            abandoned = upload.Id;
            // 1,500,000 bytes is more than one 1 MiB chunk, so a chunked store may already have
            // written part of the map by the time the upload is dropped.
            await upload.Points.WriteAsync(MapBodies.MapFileOf(150_000).AsMemory(0, 1_500_000));
        }
        var kept = await StoreUnderTest.HostAsync(s.Store, "Whole", MapBodies.MapFileOf(10), points: 10);
        Assert.NotEqual(abandoned, kept.Id);
        Assert.Null(await s.Store.FindAsync(abandoned, CancellationToken.None));
        Assert.Null(await s.Store.GetLayoutAsync(abandoned, CancellationToken.None));
        // Version 1 is what a new map's layout starts at, so the answer has to come from the map's
        // absence and not from a stale version.
        Assert.Equal(LayoutOutcome.NoMap, (await s.Store.PutLayoutAsync(abandoned, 1, "[]", CancellationToken.None)).Outcome);
        Assert.Equal(new[] { kept }, await s.Store.ListAsync(CancellationToken.None));
    }

    /// <summary>
    /// Deleting must not cut off a reader that has already begun. The test reads 1,000 bytes,
    /// deletes the map, then reads on to the end; the two parts must add up to the length of the
    /// file.
    /// </summary>
    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public async Task A_download_already_streaming_when_its_map_is_deleted_still_gets_the_whole_map(string store)
    {
        using var s = new StoreUnderTest(store);
        var file = MapBodies.MapFileOf(300_000);
        var map = await StoreUnderTest.HostAsync(s.Store, "Going", file, points: 300_000);
        await using var stream = (await s.Store.OpenPointsAsync(map, CancellationToken.None))!;
        var first = new byte[1000];
        await stream.ReadExactlyAsync(first);
        Assert.True(await s.Store.DeleteAsync(map.Id, CancellationToken.None));
        var rest = new MemoryStream();
        await stream.CopyToAsync(rest);
        Assert.Equal(file.Length, first.Length + rest.Length);
        // The same map value that opened the stream before now gives null, since a new download
        // must not start after the delete.
        Assert.Null(await s.Store.OpenPointsAsync(map, CancellationToken.None));
        Assert.Null(await s.Store.FindAsync(map.Id, CancellationToken.None));
    }

    // SQLite serves one instance per data directory: a second is refused (DataDirectoryTests).
    [Theory, Store(StoreAttribute.Postgres)]
    public async Task Two_instances_on_one_database_serve_each_others_maps_and_agree_on_layout_versions(string store)
    {
        using var s = new StoreUnderTest(store);
        var other = s.OpenAnother();
        var file = MapBodies.MapFileOf(120_000);
        var map = await StoreUnderTest.HostAsync(s.Store, "Hall north", file, MapBodies.Png, points: 120_000);

        Assert.Equal(map, await other.FindAsync(map.Id, CancellationToken.None));
        await using (var points = (await other.OpenPointsAsync(map, CancellationToken.None))!)
        {
            var copy = new MemoryStream();
            await points.CopyToAsync(copy);
            // Hosting straight on the store keeps the bytes as given, so here the whole file can
            // be compared.
            Assert.Equal(file, copy.ToArray());
        }
        // The second instance moves the layout from 1 to 2. The first then offers version 1, is
        // told it is stale and that 2 is current, and must still read Vase.
        Assert.Equal(new LayoutWrite(LayoutOutcome.Written, 2), await other.PutLayoutAsync(map.Id, 1, Vase, CancellationToken.None));
        Assert.Equal(new LayoutWrite(LayoutOutcome.Stale, 2), await s.Store.PutLayoutAsync(map.Id, 1, Bench, CancellationToken.None));
        Assert.Equal((2L, Vase), await s.Store.GetLayoutAsync(map.Id, CancellationToken.None));
        Assert.True(await s.Store.DeleteAsync(map.Id, CancellationToken.None));
        // The map is already gone through the first instance, so the second reports that it
        // deleted nothing.
        Assert.False(await other.DeleteAsync(map.Id, CancellationToken.None));
        Assert.Empty(await other.ListAsync(CancellationToken.None));
    }

    [Theory, Store(StoreAttribute.Postgres)]
    public async Task Instances_starting_together_on_one_new_database_create_its_schema_once(string store)
    {
        using var s = new StoreUnderTest(store);
        // Opens six stores on up to six threads, so that their set-up overlaps; ToArray runs the
        // query here and keeps the stores for the checks below. An instance that failed because
        // another had just created the schema would throw at this point.
        var stores = Enumerable.Range(0, 6).AsParallel().WithDegreeOfParallelism(6).Select(_ => s.OpenAnother()).ToArray();
        foreach (var started in stores) Assert.True(await started.IsHealthyAsync(CancellationToken.None));
        // One instance hosts and another lists, which shows that they ended up on the same schema
        // and data. The map has no points, the smallest case.
        var map = await StoreUnderTest.HostAsync(stores[2], "Shared", MapBodies.MapFileOf(0));
        Assert.Equal(new[] { map }, await stores[5].ListAsync(CancellationToken.None));
    }
}
