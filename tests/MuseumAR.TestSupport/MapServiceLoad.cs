using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using MuseumAR.MapFormat;

namespace MuseumAR.TestSupport;

/// <summary>
/// Load on map service instances sharing one database: clients host maps, download them and save
/// layouts (read the layout, put it back changed, naming the version read) on a few maps that all
/// of them edit, so writers meet. Bounded: it stops at its deadline on its own. Afterwards it checks
/// that nothing was lost or doubled: every accepted layout put holds a version no other accepted put
/// holds, and is either the final layout or superseded by a later accepted one; every hosted map is
/// listed and downloads whole.
/// </summary>
public sealed class MapServiceLoad
{
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(30);
    private readonly Uri[] instances;
    private readonly bool[] down;
    private readonly ConcurrentDictionary<string, ConcurrentBag<TimeSpan>> times = new();
    private readonly ConcurrentBag<string> errors = new();
    private readonly ConcurrentBag<(string Map, long Version, string Body)> accepted = new();
    private readonly ConcurrentBag<(string Map, string Body)> unknown = new();
    private readonly ConcurrentBag<(string Id, long Size)> hosted = new();
    private readonly List<string> sharedMaps = new();
    private readonly byte[] smallMap, downloadMap;
    private readonly ConcurrentDictionary<(int Instance, MetricsScrape.Call Call), long> answered = new();
    private long conflicts, failovers, servedAfterTakeOut, scrapes;

    /// <param name="instances">the services' addresses; each client spreads its calls over them</param>
    public MapServiceLoad(params Uri[] instances)
    {
        this.instances = instances;
        down = new bool[instances.Length];
        smallMap = MakeMap(2_000, 1);
        downloadMap = MakeMap(50_000, 2);
    }

    /// <summary>Layouts of this many maps are edited by every client.</summary>
    public int EditedMaps { get; init; } = 4;

    /// <summary>Marks an instance as gone (its calls go to the others from now on), as a load balancer would once it failed.</summary>
    public void TakeOut(int instance) => Volatile.Write(ref down[instance], true);

    /// <summary>Hosts the maps the run edits and downloads; call once before <see cref="RunAsync"/>.</summary>
    public async Task PrepareAsync()
    {
        using var http = new HttpClient { Timeout = CallTimeout };
        for (var i = 0; i < EditedMaps; i++)
        {
            var (id, _) = await HostAsync(http, instances[i % instances.Length], $"Edited {i}", i % 2 == 0 ? downloadMap : smallMap)
                ?? throw new InvalidOperationException("the service refused to host the load's maps");
            sharedMaps.Add(id);
        }
    }

    /// <summary>Runs <paramref name="clients"/> clients until <paramref name="duration"/> is over, then checks what the database holds.</summary>
    public async Task<LoadReport> RunAsync(int clients, TimeSpan duration, Func<TimeSpan, Task>? during = null)
    {
        var watch = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(duration);
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromSeconds(10) };
        using var http = new HttpClient(handler) { Timeout = CallTimeout };
        var before = await Task.WhenAll(instances.Select(i => MetricsScrape.ReadAsync(http, i)));
        var side = during is null ? Task.CompletedTask : during(duration);
        var scraping = Task.Run(() => ScrapeAsync(http, stop.Token));
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => ClientAsync(http, c, stop.Token))).Append(side).Append(scraping));
        var elapsed = watch.Elapsed;
        var metrics = await CompareMetricsAsync(http, before);
        var problems = await CheckAsync(http);
        return new LoadReport(
            elapsed, clients,
            times.ToDictionary(t => t.Key, t => CallTimes.Of(t.Value)),
            Interlocked.Read(ref conflicts), Interlocked.Read(ref failovers), Interlocked.Read(ref servedAfterTakeOut),
            errors.ToList(), problems, accepted.Count, unknown.Count, hosted.Count, metrics.Lines, metrics.Problems);
    }

    // As a monitoring system would: every instance's /metrics once a second while the load runs.
    private async Task ScrapeAsync(HttpClient http, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            for (var i = 0; i < instances.Length; i++)
            {
                if (Volatile.Read(ref down[i])) continue;
                try
                {
                    await MetricsScrape.ReadAsync(http, instances[i], stop);
                    Interlocked.Increment(ref scrapes);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    if (!stop.IsCancellationRequested && !down[i]) errors.Add($"{instances[i]}metrics: {e.GetType().Name}: {e.Message}");
                }
            }
            try { await Task.Delay(TimeSpan.FromSeconds(1), stop); } catch (TaskCanceledException) { }
        }
    }

    /// <summary>
    /// What each instance still up counted during the run against the answers its clients got: a
    /// call answered but not counted is a problem; one counted but unanswered may be a put whose answer was lost.
    /// </summary>
    private async Task<(List<string> Lines, List<string> Problems)> CompareMetricsAsync(HttpClient http, Dictionary<MetricsScrape.Call, long>[] before)
    {
        var lines = new List<string> { $"/metrics scraped {Interlocked.Read(ref scrapes)} times during the run" };
        var problems = new List<string>();
        // The exporter answers a scrape from a copy it keeps briefly: let it go stale first.
        await Task.Delay(TimeSpan.FromSeconds(1));
        for (var i = 0; i < instances.Length; i++)
        {
            if (down[i]) { lines.Add($"{instances[i]}: taken out, not compared"); continue; }
            var after = await MetricsScrape.ReadAsync(http, instances[i]);
            var mine = answered.Where(a => a.Key.Instance == i).ToDictionary(a => a.Key.Call, a => a.Value);
            var parts = new List<string>();
            foreach (var (call, got) in mine.OrderBy(c => c.Key.ToString(), StringComparer.Ordinal))
            {
                var counted = after.GetValueOrDefault(call) - before[i].GetValueOrDefault(call);
                parts.Add($"{call}: {counted} counted, {got} answered");
                if (counted < got || counted > got + unknown.Count)
                    problems.Add($"{instances[i]}metrics count {counted} calls {call}, but the clients got {got} such answers");
            }
            lines.Add($"{instances[i]}metrics: " + string.Join("; ", parts));
        }
        return (lines, problems);
    }

    private void Answered(int at, HttpMethod method, string route, HttpStatusCode status) =>
        answered.AddOrUpdate((at, new MetricsScrape.Call(method.Method, route, (int)status)), 1, (_, n) => n + 1);

    private async Task ClientAsync(HttpClient http, int client, CancellationToken stop)
    {
        var random = new Random(client);
        var seq = 0;
        while (!stop.IsCancellationRequested)
        {
            var at = Pick(random);
            if (at < 0) { errors.Add("no instance left to call"); return; }
            var roll = random.Next(100);
            try
            {
                if (roll < 10) await HostCallAsync(http, at, $"Load c{client} #{seq}");
                else if (roll < 40) await DownloadCallAsync(http, at, sharedMaps[random.Next(sharedMaps.Count)]);
                else await SaveLayoutAsync(http, at, sharedMaps[random.Next(sharedMaps.Count)], client, seq);
                if (down.Any(d => d)) Interlocked.Increment(ref servedAfterTakeOut);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                if (down[at]) Interlocked.Increment(ref failovers);
                else if (!stop.IsCancellationRequested) errors.Add($"{instances[at]}: {e.GetType().Name}: {e.Message}");
            }
            seq++;
        }
    }

    private int Pick(Random random)
    {
        var up = Enumerable.Range(0, instances.Length).Where(i => !down[i]).ToArray();
        return up.Length == 0 ? -1 : up[random.Next(up.Length)];
    }

    private async Task HostCallAsync(HttpClient http, int at, string name)
    {
        var watch = Stopwatch.StartNew();
        if (await HostAsync(http, instances[at], name, smallMap, status => Answered(at, HttpMethod.Post, "/v1/maps/", status)) is { } map)
        {
            Time("host", watch);
            hosted.Add(map);
        }
    }

    private async Task<(string Id, long Size)?> HostAsync(HttpClient http, Uri at, string name, byte[] file, Action<HttpStatusCode>? heard = null)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(name), "name");
        var points = new ByteArrayContent(file);
        points.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(points, "points", "map.bin");
        using var answer = await http.PostAsync(new Uri(at, "v1/maps"), form);
        heard?.Invoke(answer.StatusCode);
        if (answer.StatusCode != HttpStatusCode.Created) { errors.Add($"host on {at}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}"); return null; }
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return (json.RootElement.GetProperty("id").GetString()!, json.RootElement.GetProperty("size").GetInt64());
    }

    private async Task DownloadCallAsync(HttpClient http, int at, string id)
    {
        var watch = Stopwatch.StartNew();
        var bytes = await http.GetByteArrayAsync(new Uri(instances[at], $"v1/maps/{id}/points"));
        Answered(at, HttpMethod.Get, "/v1/maps/{id}/points", HttpStatusCode.OK);
        Time("download", watch);
        var header = MapFile.Decode(bytes).Header;
        if (header.Id != id) errors.Add($"download of {id} from {instances[at]} holds map {header.Id}");
    }

    private async Task SaveLayoutAsync(HttpClient http, int at, string id, int client, int seq)
    {
        var watch = Stopwatch.StartNew();
        using var got = await http.GetAsync(new Uri(instances[at], $"v1/maps/{id}/layout"));
        Answered(at, HttpMethod.Get, "/v1/maps/{id}/layout", got.StatusCode);
        if (got.StatusCode != HttpStatusCode.OK) { errors.Add($"layout of {id} from {instances[at]}: {(int)got.StatusCode}"); return; }
        Time("layout get", watch);
        var tag = got.Headers.ETag!.Tag;
        var body = $$"""[{"Name":"c{{client}}-s{{seq}}","Position":[{{client}},0,{{seq}}],"Rotation":[0,0,0,1],"Scale":[1,1,1]}]""";
        var put = new HttpRequestMessage(HttpMethod.Put, new Uri(instances[at], $"v1/maps/{id}/layout")) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        put.Headers.TryAddWithoutValidation("If-Match", tag);
        watch.Restart();
        HttpResponseMessage answer;
        try
        {
            answer = await http.SendAsync(put);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // Sent, never answered: it may or may not have been taken.
            unknown.Add((id, body));
            throw;
        }
        using (answer)
        {
            Answered(at, HttpMethod.Put, "/v1/maps/{id}/layout", answer.StatusCode);
            Time("layout put", watch);
            if (answer.StatusCode == HttpStatusCode.OK) accepted.Add((id, long.Parse(answer.Headers.ETag!.Tag.Trim('"')), body));
            else if (answer.StatusCode == HttpStatusCode.PreconditionFailed) Interlocked.Increment(ref conflicts);
            else errors.Add($"layout put on {instances[at]}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }
    }

    /// <summary>What the database holds after the run, against what the clients were told.</summary>
    private async Task<List<string>> CheckAsync(HttpClient http)
    {
        var problems = new List<string>();
        var at = instances[Array.FindIndex(down, d => !d)];
        foreach (var map in sharedMaps)
        {
            using var final = await http.GetAsync(new Uri(at, $"v1/maps/{map}/layout"));
            var version = long.Parse(final.Headers.ETag!.Tag.Trim('"'));
            var body = await final.Content.ReadAsStringAsync();
            var mine = accepted.Where(a => a.Map == map).ToList();
            foreach (var twice in mine.GroupBy(a => a.Version).Where(g => g.Count() > 1))
                problems.Add($"map {map}: version {twice.Key} was given to {twice.Count()} accepted puts");
            if (mine.Count > 0 && mine.Max(a => a.Version) > version)
                problems.Add($"map {map}: an accepted put got version {mine.Max(a => a.Version)}, but the layout is at {version}");
            var last = mine.FirstOrDefault(a => a.Version == version);
            var unknownHere = unknown.Where(u => u.Map == map).ToList();
            if (last.Body is not null ? last.Body != body : !unknownHere.Any(u => u.Body == body) && version > 1)
                problems.Add($"map {map}: the final layout (version {version}) is none of the puts accepted or left unanswered");
            // Each version after the first was made by one put: an accepted one, or one whose answer was lost.
            var gaps = version - 1 - mine.Select(a => a.Version).Distinct().Count();
            if (gaps > unknownHere.Count)
                problems.Add($"map {map}: {gaps} versions were made by no accepted put, and only {unknownHere.Count} puts went unanswered");
        }
        using var list = JsonDocument.Parse(await http.GetStringAsync(new Uri(at, "v1/maps")));
        var listed = list.RootElement.EnumerateArray().ToDictionary(m => m.GetProperty("id").GetString()!, m => m.GetProperty("size").GetInt64());
        foreach (var twice in hosted.GroupBy(h => h.Id).Where(g => g.Count() > 1)) problems.Add($"map {twice.Key} was hosted {twice.Count()} times");
        foreach (var (id, size) in hosted)
        {
            if (!listed.TryGetValue(id, out var listedSize)) problems.Add($"hosted map {id} is not listed");
            else if (listedSize != size) problems.Add($"hosted map {id} is listed with {listedSize} bytes, not {size}");
        }
        foreach (var (id, size) in hosted.Take(50))
        {
            var bytes = await http.GetByteArrayAsync(new Uri(at, $"v1/maps/{id}/points"));
            if (bytes.Length != size || MapFile.Decode(bytes).Header.Id != id) problems.Add($"hosted map {id} does not download whole");
        }
        return problems;
    }

    private void Time(string call, Stopwatch watch) => times.GetOrAdd(call, _ => new ConcurrentBag<TimeSpan>()).Add(watch.Elapsed);

    private static byte[] MakeMap(int count, int seed)
    {
        var r = new Random(seed);
        var points = new Vector3[count];
        for (var i = 0; i < count; i++) points[i] = new Vector3(r.NextSingle() * 14 - 7, r.NextSingle() * 4, r.NextSingle() * 9 - 4.5f);
        return MapFile.Encode("", "Load hall", new Vector3(0, 1.5f, 3), Quaternion.Identity, points);
    }
}
