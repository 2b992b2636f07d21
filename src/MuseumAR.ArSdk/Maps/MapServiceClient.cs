using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using MuseumAR.MapFormat;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// The HTTP map service's client. Calls block (they run on the SDK's worker thread) and end in a
/// result or a <see cref="MapServiceException"/> whose message names the service. Metadata calls time
/// out after 10 s; transfers time out when no byte has moved for 10 s, however large they are.
/// Only idempotent calls (list, download, delete) are retried, with backoff; a broken download
/// resumes where it stopped when the file is still the same one.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Its calls block by design: they run as jobs of the SDK's worker thread, one at a time, never on the main thread; reads are asynchronous only so the stall watch can cancel them.")]
public sealed class MapServiceClient : IDisposable
{
    /// <summary>Downloads larger than this report their progress.</summary>
    public const long ProgressThreshold = 1024 * 1024;

    private const long PresizeLimit = 64L * 1024 * 1024;
    private const int ReadSize = 64 * 1024;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient http;
    private readonly int attempts;
    private readonly TimeSpan backoff;

    /// <summary>A client of the service at <paramref name="address"/>, sending <paramref name="key"/> as a bearer token when given.</summary>
    public MapServiceClient(Uri address, string? key, TimeSpan? metadataTimeout = null, TimeSpan? stallTimeout = null, int attempts = 3, TimeSpan? backoff = null)
    {
        Address = address;
        MetadataTimeout = metadataTimeout ?? TimeSpan.FromSeconds(10);
        StallTimeout = stallTimeout ?? TimeSpan.FromSeconds(10);
        this.attempts = Math.Max(1, attempts);
        this.backoff = backoff ?? TimeSpan.FromSeconds(0.5);
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = MetadataTimeout }) { BaseAddress = address, Timeout = Timeout.InfiniteTimeSpan };
        if (!string.IsNullOrEmpty(key)) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
    }

    /// <summary>The service's address.</summary>
    public Uri Address { get; }

    /// <summary>How long a call waits for an answer that carries no large body.</summary>
    public TimeSpan MetadataTimeout { get; }

    /// <summary>How long a transfer may go without moving a byte.</summary>
    public TimeSpan StallTimeout { get; }

    /// <summary>Hosts a map file (any identifier in it is replaced) with an optional PNG preview; returns the new map's identifier.</summary>
    public string Host(string name, byte[] mapFile, byte[]? previewPng, CancellationToken cancel) => Host(name, mapFile, previewPng, null, cancel);

    /// <summary>Hosts a map file with an optional PNG preview and an optional features file (see <see cref="FeaturesFile"/>); returns the new map's identifier.</summary>
    public string Host(string name, byte[] mapFile, byte[]? previewPng, byte[]? features, CancellationToken cancel)
    {
        using var watch = new StallWatch(StallTimeout, cancel);
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(name), "name");
        form.Add(new WatchedContent(mapFile, "application/octet-stream", watch), "points", "map.bin");
        if (previewPng is { Length: > 0 }) form.Add(new WatchedContent(previewPng, "image/png", watch), "preview", "preview.png");
        if (features is { Length: > 0 }) form.Add(new WatchedContent(features, "application/octet-stream", watch), "features", "map.features");
        // Never retried: a host whose answer was lost may have made a map, and a second try would make another.
        using var answer = Send(() => new HttpRequestMessage(HttpMethod.Post, "v1/maps") { Content = form }, watch, "host the map");
        var map = Read<RemoteMapJson>(answer, watch, "host the map");
        if (!MapIds.IsValid(map.Id)) throw new MapServiceException($"The map service at {Address} answered with '{map.Id}', which is not a map identifier");
        return map.Id;
    }

    /// <summary>Every map the service has.</summary>
    public IReadOnlyList<RemoteMap> List(CancellationToken cancel) => Retried(cancel, () =>
    {
        using var watch = new StallWatch(MetadataTimeout, cancel, resetOnProgress: false);
        using var answer = Send(() => new HttpRequestMessage(HttpMethod.Get, "v1/maps"), watch, "list its maps");
        return Read<RemoteMapJson[]>(answer, watch, "list its maps")
            .Where(m => MapIds.IsValid(m.Id))
            .Select(m => m.ToRemote()).ToArray();
    });

    /// <summary>The largest page of the list or of the changes a service gives.</summary>
    public const int MaxPageSize = 1000;

    /// <summary>How many maps or changes a page asks for (at most <see cref="MaxPageSize"/>).</summary>
    public int PageSize { get; init; } = MaxPageSize;

    /// <summary>
    /// One page of the service's maps, in the order they were hosted: the first page for a null
    /// <paramref name="next"/>, else the page that address (a previous page's <see cref="MapListPage.Next"/>) names.
    /// </summary>
    public MapListPage ListPage(string? next, CancellationToken cancel) => Retried(cancel, () =>
    {
        using var watch = new StallWatch(MetadataTimeout, cancel, resetOnProgress: false);
        using var answer = Send(() => new HttpRequestMessage(HttpMethod.Get, FollowedLink(next) ?? $"v1/maps?limit={PageSize}"), watch, "list its maps");
        var maps = Read<RemoteMapJson[]>(answer, watch, "list its maps")
            .Where(m => MapIds.IsValid(m.Id))
            .Select(m => m.ToRemote()).ToArray();
        return new MapListPage(maps, SequenceOf(answer), NextLink(answer));
    });

    /// <summary>
    /// The maps hosted, renamed or deleted after the change number <paramref name="since"/> (the
    /// first page; a previous page's <see cref="MapChangesPage.Next"/> for the next). Throws a
    /// <see cref="MapServiceException"/> whose <see cref="MapServiceException.ListAgain"/> is true when
    /// the service no longer knows that number (restored or started anew).
    /// </summary>
    public MapChangesPage Changes(long since, string? next, CancellationToken cancel) => Retried(cancel, () =>
    {
        using var watch = new StallWatch(MetadataTimeout, cancel, resetOnProgress: false);
        HttpResponseMessage answer;
        try
        {
            answer = Send(() => new HttpRequestMessage(HttpMethod.Get, FollowedLink(next) ?? $"v1/maps/changes?since={since}&limit={PageSize}"), watch, "send what changed");
        }
        catch (MapServiceException e) when (e.Status == HttpStatusCode.Gone)
        {
            throw new MapServiceException(e.Message, e, listAgain: true);
        }
        using (answer)
        {
            var changes = Read<MapChangeJson[]>(answer, watch, "send what changed")
                .Where(c => MapIds.IsValid(c.Id) && (c.Deleted || c.Map is not null && c.Map.Id == c.Id))
                .Select(c => new MapChange(c.Seq, c.Id, c.Deleted ? null : c.Map!.ToRemote())).ToArray();
            var sequence = SequenceOf(answer) ?? throw new MapServiceException($"The map service at {Address} sent changes without its change sequence");
            return new MapChangesPage(changes, sequence, NextLink(answer));
        }
    });

    // A next page's address as the service gave it, taken only when it stays on this service's own calls.
    private string? FollowedLink(string? next)
    {
        if (next is null) return null;
        var target = new Uri(Address, next);
        if (!Address.IsBaseOf(target) || target.Scheme != Address.Scheme)
            throw new MapServiceException($"The map service at {Address} linked its next page to {target}, which is not on the service");
        return target.PathAndQuery;
    }

    private static long? SequenceOf(HttpResponseMessage answer) =>
        answer.Headers.TryGetValues("Map-Sequence", out var values) && long.TryParse(values.FirstOrDefault(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var sequence)
            ? sequence : null;

    // The rel="next" target of the answer's Link header, if any.
    private static string? NextLink(HttpResponseMessage answer)
    {
        if (!answer.Headers.TryGetValues("Link", out var values)) return null;
        foreach (var header in values)
            foreach (var link in header.Split(','))
            {
                var parts = link.Split(';');
                var target = parts[0].Trim();
                if (target.Length < 2 || target[0] != '<' || target[^1] != '>') continue;
                if (parts.Skip(1).Any(p => p.Trim().Replace(" ", "") is "rel=\"next\"" or "rel=next")) return target[1..^1];
            }
        return null;
    }

    /// <summary>Downloads a map's file; <paramref name="progress"/> hears (bytes so far, total) for files above <see cref="ProgressThreshold"/>.</summary>
    public byte[] Download(string id, Action<long, long>? progress, CancellationToken cancel)
    {
        if (!MapIds.IsValid(id)) throw new MapServiceException($"'{id}' is not a map identifier");
        var received = new Received();
        EntityTagHeaderValue? tag = null;
        long total = -1;
        return Retried(cancel, () =>
        {
            using var watch = new StallWatch(StallTimeout, cancel);
            using var answer = Send(() =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, $"v1/maps/{id}/points");
                if (received.Length > 0 && tag is not null)
                {
                    request.Headers.Range = new RangeHeaderValue(received.Length, null);
                    request.Headers.IfRange = new RangeConditionHeaderValue(tag);
                }
                return request;
            }, watch, "download the map", notFound: $"Map '{id}' is not on the map service at {Address}");
            if (answer.StatusCode != HttpStatusCode.PartialContent) received.Clear(); // a whole file: start again
            tag = answer.Headers.ETag;
            total = answer.Content.Headers.ContentRange?.Length ?? answer.Content.Headers.ContentLength + received.Length ?? -1;
            received.Reserve(total);
            using var body = answer.Content.ReadAsStream(watch.Token);
            try
            {
                // Read straight into the file's array; with its length known, up to that length and no further.
                while (total < 0 || received.Length < total)
                {
                    var n = body.ReadAsync(received.Room(ReadSize), watch.Token).AsTask().GetAwaiter().GetResult();
                    if (n == 0) break;
                    received.Advance(n);
                    watch.Moved();
                    if (total > ProgressThreshold) progress?.Invoke(received.Length, total);
                }
            }
            catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
            {
                throw watch.Failure(Address, "download the map", e);
            }
            if (total >= 0 && received.Length != total)
                throw new MapServiceException($"The map service at {Address} ended the download of map '{id}' early", retryable: true);
            return received.ToArray();
        });
    }

    /// <summary>Downloads a map's features file; null when the service has no features for it (a map built with exact sensing, or hosted by an app that sent none).</summary>
    public byte[]? DownloadFeatures(string id, CancellationToken cancel)
    {
        if (!MapIds.IsValid(id)) throw new MapServiceException($"'{id}' is not a map identifier");
        return Retried(cancel, () =>
        {
            using var watch = new StallWatch(StallTimeout, cancel);
            HttpResponseMessage answer;
            try
            {
                answer = Send(() => new HttpRequestMessage(HttpMethod.Get, $"v1/maps/{id}/features"), watch, "send the map's features");
            }
            catch (MapServiceException e) when (e.NotOnService)
            {
                return null;
            }
            using (answer)
            {
                var received = new Received();
                var total = answer.Content.Headers.ContentLength ?? -1;
                received.Reserve(total);
                try
                {
                    using var body = answer.Content.ReadAsStream(watch.Token);
                    // As a map's download: into the file's array, with its length known up to that length and no further.
                    while (total < 0 || received.Length < total)
                    {
                        var n = body.ReadAsync(received.Room(ReadSize), watch.Token).AsTask().GetAwaiter().GetResult();
                        if (n == 0) break;
                        watch.Moved();
                        received.Advance(n);
                        if (received.Length > MapStorage.MaxFileBytes) throw new MapServiceException($"The map service at {Address} sent a features file of map '{id}' larger than a map's can be");
                    }
                }
                catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
                {
                    throw watch.Failure(Address, "send the map's features", e);
                }
                if (total >= 0 && received.Length != total)
                    throw new MapServiceException($"The map service at {Address} ended the download of map '{id}''s features early", retryable: true);
                return received.ToArray();
            }
        });
    }

    /// <summary>A map's layout on the service (the record's props as JSON) and its version.</summary>
    public RemoteLayout GetLayout(string id, CancellationToken cancel) => Retried(cancel, () =>
    {
        using var watch = new StallWatch(MetadataTimeout, cancel, resetOnProgress: false);
        using var answer = Send(() => new HttpRequestMessage(HttpMethod.Get, $"v1/maps/{id}/layout"), watch, "send the map's layout",
            notFound: $"Map '{id}' is not on the map service at {Address}");
        var version = VersionOf(answer.Headers.ETag) ?? throw new MapServiceException($"The map service at {Address} sent a layout without its version");
        try
        {
            return new RemoteLayout(version, answer.Content.ReadAsStringAsync(watch.Token).GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
        {
            throw watch.Failure(Address, "send the map's layout", e);
        }
    });

    /// <summary>
    /// Replaces a map's layout if it is still at <paramref name="seenVersion"/>; returns the new
    /// version, or throws <see cref="LayoutConflictException"/> when another device changed it first.
    /// Not retried: a write whose answer was lost may have been taken.
    /// </summary>
    public long PutLayout(string id, long seenVersion, string propsJson, CancellationToken cancel)
    {
        using var watch = new StallWatch(MetadataTimeout, cancel, resetOnProgress: false);
        HttpResponseMessage answer;
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Put, $"v1/maps/{id}/layout") { Content = new StringContent(propsJson, System.Text.Encoding.UTF8, "application/json") };
            request.Headers.IfMatch.Add(new EntityTagHeaderValue($"\"{seenVersion}\""));
            answer = http.Send(request, HttpCompletionOption.ResponseHeadersRead, watch.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            throw watch.Failure(Address, "take the layout", e);
        }
        using (answer)
        {
            if (answer.StatusCode == HttpStatusCode.PreconditionFailed)
                throw new LayoutConflictException(VersionOf(answer.Headers.ETag) ?? 0, $"The layout of map '{id}' was changed on the map service at {Address}");
            if (!answer.IsSuccessStatusCode)
                throw new MapServiceException($"The map service at {Address} refused the layout: {ProblemTitle(answer)}", notOnService: answer.StatusCode == HttpStatusCode.NotFound);
            return VersionOf(answer.Headers.ETag) ?? throw new MapServiceException($"The map service at {Address} took the layout but sent no version");
        }
    }

    private static long? VersionOf(EntityTagHeaderValue? tag) =>
        tag is { IsWeak: false } && tag.Tag.Length > 2 && long.TryParse(tag.Tag.AsSpan(1, tag.Tag.Length - 2), out var v) ? v : null;

    /// <summary>Deletes a map; false when the service does not have it.</summary>
    public bool Delete(string id, CancellationToken cancel) => Retried(cancel, () =>
    {
        using var watch = new StallWatch(MetadataTimeout, cancel, resetOnProgress: false);
        try
        {
            using var answer = Send(() => new HttpRequestMessage(HttpMethod.Delete, $"v1/maps/{id}"), watch, "delete the map");
            return true;
        }
        catch (MapServiceException e) when (e.NotOnService)
        {
            return false;
        }
    });

    /// <inheritdoc />
    public void Dispose() => http.Dispose();

    private HttpResponseMessage Send(Func<HttpRequestMessage> request, StallWatch watch, string what, string? notFound = null)
    {
        HttpResponseMessage answer;
        try
        {
            answer = http.Send(request(), HttpCompletionOption.ResponseHeadersRead, watch.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            throw watch.Failure(Address, what, e);
        }
        if (answer.IsSuccessStatusCode) return answer;
        using (answer)
        {
            var title = ProblemTitle(answer);
            throw answer.StatusCode switch
            {
                HttpStatusCode.NotFound => new MapServiceException(notFound ?? $"The map service at {Address} could not {what}: {title}", notOnService: true),
                HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden =>
                    new MapServiceException($"The map service at {Address} refused to {what}: {title} (check --map-service-key)"),
                >= HttpStatusCode.InternalServerError => new MapServiceException($"The map service at {Address} failed to {what}: {title}", retryable: true),
                _ => new MapServiceException($"The map service at {Address} refused to {what}: {title}", status: answer.StatusCode),
            };
        }
    }

    private T Read<T>(HttpResponseMessage answer, StallWatch watch, string what)
    {
        try
        {
            using var body = answer.Content.ReadAsStream(watch.Token);
            return JsonSerializer.Deserialize<T>(body, Json) ?? throw new JsonException("empty answer");
        }
        catch (JsonException e)
        {
            throw new MapServiceException($"The map service at {Address} gave an answer that is not a map service's when asked to {what}", e);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
        {
            throw watch.Failure(Address, what, e);
        }
    }

    private static string ProblemTitle(HttpResponseMessage answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer.Content.ReadAsStream());
            if (doc.RootElement.TryGetProperty("title", out var t) && t.GetString() is { Length: > 0 } title) return title;
        }
        catch (Exception e) when (e is JsonException or IOException or HttpRequestException or InvalidOperationException) { }
        return $"HTTP {(int)answer.StatusCode} {answer.ReasonPhrase}";
    }

    private T Retried<T>(CancellationToken cancel, Func<T> call)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return call();
            }
            catch (MapServiceException e) when (e.Retryable && attempt < attempts)
            {
                // Back off before the next try: 1×, 2×, 4× the base wait.
                if (cancel.WaitHandle.WaitOne(backoff * (1 << (attempt - 1)))) throw new OperationCanceledException(cancel);
            }
        }
    }

    /// <summary>
    /// A download's bytes so far, in one array: made for the whole file at once when its length is
    /// known (rather than doubling through it and copying it each time), else grown as bytes come.
    /// </summary>
    private sealed class Received
    {
        private byte[] bytes = [];

        public int Length { get; private set; }

        public void Clear() => Length = 0;

        /// <summary>Room for <paramref name="total"/> bytes; not beyond a few million points, so a false length alone cannot make the app take a huge block.</summary>
        public void Reserve(long total)
        {
            if (total > bytes.Length && total <= PresizeLimit) Resize((int)total);
        }

        /// <summary>Where the next read goes, at most <paramref name="size"/> bytes; the array grows only when it is full.</summary>
        public Memory<byte> Room(int size)
        {
            if (Length == bytes.Length) Resize((int)Math.Min(Array.MaxLength, Math.Max(2L * bytes.Length, (long)Length + size)));
            if (Length == bytes.Length) throw new IOException($"the map is larger than the {Array.MaxLength} bytes the app can hold");
            return bytes.AsMemory(Length, Math.Min(size, bytes.Length - Length));
        }

        public void Advance(int n) => Length += n;

        /// <summary>The file; the array itself when it is filled to the byte.</summary>
        public byte[] ToArray() => Length == bytes.Length ? bytes : bytes.AsSpan(0, Length).ToArray();

        private void Resize(int size)
        {
            // Every byte handed out is one that was read: the array needs no clearing first.
            var larger = GC.AllocateUninitializedArray<byte>(size);
            bytes.AsSpan(0, Length).CopyTo(larger);
            bytes = larger;
        }
    }

    private sealed record RemoteMapJson(string Id, string? Name, int Points, long Size, DateTimeOffset Created)
    {
        public RemoteMap ToRemote() => new(Id, Name ?? "", Points, Size, Created);
    }

    private sealed record MapChangeJson(long Seq, string Id, bool Deleted, RemoteMapJson? Map);
}
