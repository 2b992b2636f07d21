using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using MuseumAR.ArSdk.CloudRecognition;
using MuseumAR.MapFormat;

namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// The HTTP map service's client. Calls block (they run on the SDK's worker thread) and end in a
/// result or a <see cref="MapServiceException"/> whose message names the service. Metadata calls end
/// after 10 s, answer and body together, even while a body keeps arriving; transfers time out when no
/// byte has moved for 10 s, however large they are. Nothing a service sends is read past a cap: a map
/// list of 16 MB (and 100,000 maps taken from it), a layout of 1 MB, a map file of 512 MB, a features
/// file of 64 MB (the service's own caps), and never past the length the answer declared; a body
/// declared larger is refused before a byte of it is read. Only idempotent calls (list, download,
/// delete) are retried, with backoff, and not when a cap was crossed; a broken download resumes
/// where it stopped when the file is still the same one. A file whose strong ETag is a SHA-256 (the
/// checksum the service keeps of it) is checked by it once whole, and fetched again when it does not match.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Its calls block by design: they run as jobs of the SDK's worker thread, one at a time, never on the main thread; reads are asynchronous only so the stall watch can cancel them.")]
public sealed class MapServiceClient : IDisposable
{
    /// <summary>Downloads larger than this report their progress.</summary>
    public const long ProgressThreshold = 1024 * 1024;

    /// <summary>The most bytes read of a map list.</summary>
    public const long MaxListBytes = 16L << 20;

    /// <summary>The most maps taken from one list: the rest are left out, with a warning.</summary>
    public const int MaxListedMaps = 100_000;

    /// <summary>The most bytes read of a layout (the service refuses larger ones).</summary>
    public const long MaxLayoutBytes = 1L << 20;

    /// <summary>The most bytes read of a map file (the service refuses larger ones).</summary>
    public const long MaxMapBytes = MapStorage.MaxFileBytes;

    /// <summary>The most bytes read of a features file (the service refuses larger ones).</summary>
    public const long MaxFeaturesBytes = 64L << 20;

    // A map's own answer, a layout write's: a few hundred bytes from an honest service.
    private const long MaxAnswerBytes = 1L << 20;
    private const long MaxProblemBytes = 64L << 10;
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
        // The upload is over: its answer is metadata, read under a deadline of its own.
        using var deadline = watch.Deadline(MetadataTimeout);
        var map = Read<RemoteMapJson>(answer, deadline, "host the map", MaxAnswerBytes, "in its answer to the upload");
        if (!MapIds.IsValid(map.Id)) throw new MapServiceException($"The map service at {Address} answered with '{map.Id}', which is not a map identifier");
        return map.Id;
    }

    /// <summary>
    /// Every map the service has, up to <see cref="MaxListedMaps"/>: a list naming more gives the
    /// first ones, and <paramref name="leftOut"/> hears what was left out.
    /// </summary>
    public IReadOnlyList<RemoteMap> List(CancellationToken cancel, Action<string>? leftOut = null) => Retried(cancel, () =>
    {
        using var watch = new StallWatch(MetadataTimeout, cancel, resetOnProgress: false);
        using var answer = Send(() => new HttpRequestMessage(HttpMethod.Get, "v1/maps"), watch, "list its maps");
        const string what = "list its maps";
        var maps = new List<RemoteMap>();
        try
        {
            using var body = Bounded(answer, watch, MaxListBytes, "for its map list");
            // Map by map, so that the maps past the count are never held, whatever they hold.
            var items = JsonSerializer.DeserializeAsyncEnumerable<RemoteMapJson>(body, Json, watch.Token).GetAsyncEnumerator(watch.Token);
            try
            {
                var count = 0;
                while (items.MoveNextAsync().AsTask().GetAwaiter().GetResult())
                {
                    if (++count > MaxListedMaps)
                    {
                        leftOut?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The map service at {Address} lists more than {MaxListedMaps:N0} maps; only the first {MaxListedMaps:N0} are taken"));
                        break;
                    }
                    if (items.Current is { } m && MapIds.IsValid(m.Id)) maps.Add(m.ToRemote());
                }
            }
            finally
            {
                items.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        catch (JsonException e)
        {
            throw NotAnAnswer(what, e);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
        {
            throw watch.Failure(Address, what, e);
        }
        return maps;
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
        var maps = Read<RemoteMapJson[]>(answer, watch, "list its maps", MaxListBytes, "for its map list")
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
            var changes = Read<MapChangeJson[]>(answer, watch, "send what changed", MaxListBytes, "for its changes")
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
        using var received = new Received();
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
            var noun = $"for map '{id}'";
            if (total > MaxMapBytes) throw Declared(noun, total, MaxMapBytes);
            received.Reserve(total);
            try
            {
                using var body = answer.Content.ReadAsStream(watch.Token);
                // Read straight into the file's array; with its length known, up to that length and
                // no further, else up to the cap (and one byte to see a body cross it).
                while (total < 0 || received.Length < total)
                {
                    var n = body.ReadAsync(Room(received, total, MaxMapBytes), watch.Token).AsTask().GetAwaiter().GetResult();
                    if (n == 0) break;
                    received.Advance(n);
                    watch.Received(n);
                    if (received.Length > MaxMapBytes) throw OverCap(noun, MaxMapBytes);
                    if (total > ProgressThreshold) progress?.Invoke(received.Length, total);
                }
            }
            catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
            {
                throw watch.Failure(Address, "download the map", e);
            }
            if (total >= 0 && received.Length != total)
                throw new MapServiceException($"The map service at {Address} ended the download of map '{id}' early", retryable: true);
            if (!MatchesChecksum(tag, received))
            {
                // Damaged on the way (or the pieces of a resumed download were not one file): all of it again.
                received.Clear();
                tag = null;
                throw new MapServiceException($"The map service at {Address} sent map '{id}' in bytes that do not match its checksum", retryable: true);
            }
            return received.ToArray();
        });
    }

    // Where a transfer's next read goes: never past the declared length, nor more than one byte past the cap.
    private static Memory<byte> Room(Received received, long total, long cap)
    {
        var room = received.Room(ReadSize);
        var left = total >= 0 ? total - received.Length : cap + 1 - received.Length;
        return room[..(int)Math.Min(room.Length, left)];
    }

    /// <summary>
    /// True unless the answer's tag is a checksum (a strong ETag of 64 hex digits, the SHA-256 the
    /// service keeps of the file) that the bytes do not have; a service that gives other tags is not checked.
    /// </summary>
    private static bool MatchesChecksum(EntityTagHeaderValue? tag, Received file)
    {
        if (tag is not { IsWeak: false } || tag.Tag.Length != 66) return true;
        var hex = tag.Tag.AsSpan(1, 64);
        foreach (var c in hex)
            if (!char.IsAsciiHexDigit(c)) return true;
        return file.Checksum().AsSpan().SequenceEqual(Convert.FromHexString(hex));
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
                using var received = new Received();
                var total = answer.Content.Headers.ContentLength ?? -1;
                var noun = $"for the features of map '{id}'";
                if (total > MaxFeaturesBytes) throw Declared(noun, total, MaxFeaturesBytes);
                received.Reserve(total);
                try
                {
                    using var body = answer.Content.ReadAsStream(watch.Token);
                    // As a map's download: into the file's array, with its length known up to that length and no further.
                    while (total < 0 || received.Length < total)
                    {
                        var n = body.ReadAsync(Room(received, total, MaxFeaturesBytes), watch.Token).AsTask().GetAwaiter().GetResult();
                        if (n == 0) break;
                        received.Advance(n);
                        watch.Received(n);
                        if (received.Length > MaxFeaturesBytes) throw OverCap(noun, MaxFeaturesBytes);
                    }
                }
                catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
                {
                    throw watch.Failure(Address, "send the map's features", e);
                }
                if (total >= 0 && received.Length != total)
                    throw new MapServiceException($"The map service at {Address} ended the download of map '{id}''s features early", retryable: true);
                if (!MatchesChecksum(answer.Headers.ETag, received))
                    throw new MapServiceException($"The map service at {Address} sent the features of map '{id}' in bytes that do not match their checksum", retryable: true);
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
            using var body = Bounded(answer, watch, MaxLayoutBytes, $"for the layout of map '{id}'");
            using var text = new MemoryStream();
            body.CopyTo(text);
            return new RemoteLayout(version, System.Text.Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length));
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
                throw new MapServiceException($"The map service at {Address} refused the layout: {ProblemTitle(answer, watch)}", notOnService: answer.StatusCode == HttpStatusCode.NotFound);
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

    /// <summary>The most bytes read of a recognition's answer: a target, its metadata (at most 16 KB) and where it lies.</summary>
    public const long MaxRecognitionBytes = 64L << 10;

    /// <summary>
    /// Asks the service which of its image targets a camera frame (a PNG) shows; null when it
    /// recognises none. Not retried: by the time a second try were answered, the camera has moved
    /// on and the next frame is the better question.
    /// </summary>
    public CloudMatch? Recognize(byte[] framePng, CancellationToken cancel)
    {
        const string what = "recognise the frame";
        using var watch = new StallWatch(MetadataTimeout, cancel, resetOnProgress: false);
        HttpResponseMessage answer;
        try
        {
            var body = new ByteArrayContent(framePng);
            body.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            answer = http.Send(new HttpRequestMessage(HttpMethod.Post, "v1/recognize") { Content = body }, HttpCompletionOption.ResponseHeadersRead, watch.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            throw watch.Failure(Address, what, e);
        }
        using (answer)
        {
            if (answer.StatusCode == HttpStatusCode.NotFound)
            {
                // Nothing recognised is an answer; any other 404 is a service that has no such call.
                var title = ProblemTitle(answer, watch);
                if (title.StartsWith("Nothing recognised", StringComparison.Ordinal)) return null;
                throw new MapServiceException($"The map service at {Address} does not recognise targets ({title}): it may be older than this app");
            }
            if (!answer.IsSuccessStatusCode)
            {
                var title = ProblemTitle(answer, watch);
                throw new MapServiceException(answer.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden
                    ? $"The map service at {Address} refused to {what}: {title} (check --map-service-key)"
                    : $"The map service at {Address} refused to {what}: {title}", status: answer.StatusCode);
            }
            var json = Read<RecognitionJson>(answer, watch, what, MaxRecognitionBytes, "for a recognition");
            if (json.Target is not { } t || !MapIds.IsValid(t.Id) || json.Corners is not { Length: 4 } corners || json.Homography is not { Length: 9 } homography
                || !homography.All(double.IsFinite) || !corners.All(c => double.IsFinite(c.X) && double.IsFinite(c.Y)))
                throw new MapServiceException($"The map service at {Address} gave an answer that is not a recognition when asked to {what}");
            var target = new CloudTarget(t.Id, t.Name ?? "", t.Metadata is { ValueKind: JsonValueKind.Object } m ? m.GetRawText() : null,
                t.Width is > 0 and < 1000 ? (float)t.Width : null, t.Height is > 0 and < 1000 ? (float)t.Height : null);
            return new CloudMatch(target, corners.Select(c => new System.Numerics.Vector2((float)c.X, (float)c.Y)).ToArray(), homography, json.Inliers);
        }
    }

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
            var title = ProblemTitle(answer, watch);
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

    private T Read<T>(HttpResponseMessage answer, StallWatch watch, string what, long cap, string noun)
    {
        try
        {
            using var body = Bounded(answer, watch, cap, noun);
            return JsonSerializer.Deserialize<T>(body, Json) ?? throw new JsonException("empty answer");
        }
        catch (JsonException e)
        {
            throw NotAnAnswer(what, e);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
        {
            throw watch.Failure(Address, what, e);
        }
    }

    private MapServiceException NotAnAnswer(string what, Exception e) =>
        new($"The map service at {Address} gave an answer that is not a map service's when asked to {what}", e);

    /// <summary>The answer's body under <paramref name="cap"/> and the watch; refused before a byte is read when the answer declares more.</summary>
    private BoundedBody Bounded(HttpResponseMessage answer, StallWatch watch, long cap, string noun)
    {
        if (answer.Content.Headers.ContentLength is { } declared && declared > cap) throw Declared(noun, declared, cap);
        return new BoundedBody(answer.Content.ReadAsStream(watch.Token), cap, watch, () => OverCap(noun, cap));
    }

    private MapServiceException OverCap(string noun, long cap) => new($"The map service at {Address} sent more than {Size(cap)} {noun}; stopped reading");

    private MapServiceException Declared(string noun, long declared, long cap) =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The map service at {Address} announced {declared:N0} bytes {noun}, more than the {Size(cap)} allowed; nothing was read"));

    private static string Size(long bytes) => bytes >= 1L << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    // A refusal's title, from a problem body read under its own small cap and deadline: a service
    // that keeps sending one does not hold the call.
    private string ProblemTitle(HttpResponseMessage answer, StallWatch watch)
    {
        try
        {
            using var deadline = watch.Deadline(MetadataTimeout);
            using var body = Bounded(answer, deadline, MaxProblemBytes, "in a refusal");
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.TryGetProperty("title", out var t) && t.GetString() is { Length: > 0 } title) return title;
        }
        catch (Exception e) when (e is JsonException or IOException or HttpRequestException or InvalidOperationException or OperationCanceledException or MapServiceException) { }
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
    /// A download's bytes so far: in one array made for the whole file at once when its length is
    /// known and modest (rather than growing through it and copying it each time), else in blocks
    /// that grow as bytes come, so a body of unknown length holds no more than it sent (no doubled
    /// array past the cap) and is copied once, at the end.
    /// </summary>
    private sealed class Received : IDisposable
    {
        private const int FirstBlock = 1 << 20, LargestBlock = 64 << 20;
        private readonly List<byte[]> blocks = new();
        // The file's SHA-256, taken as its bytes come, while the socket goes on receiving the next ones.
        private readonly System.Security.Cryptography.IncrementalHash sum = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        private Memory<byte> lastRoom;
        private byte[]? whole;
        private int inLast;

        public int Length { get; private set; }

        public void Clear()
        {
            if (Length > 0) sum.GetHashAndReset();
            blocks.Clear();
            whole = null;
            inLast = 0;
            Length = 0;
        }

        /// <summary>Room for <paramref name="total"/> bytes; not beyond a few million points, so a false length alone cannot make the app take a huge block.</summary>
        public void Reserve(long total)
        {
            if (Length == 0 && total > 0 && total <= PresizeLimit) whole = GC.AllocateUninitializedArray<byte>((int)total);
        }

        /// <summary>Where the next read goes, at most <paramref name="size"/> bytes.</summary>
        public Memory<byte> Room(int size)
        {
            if (whole is not null && Length < whole.Length) return lastRoom = whole.AsMemory(Length, Math.Min(size, whole.Length - Length));
            if (whole is not null)
            {
                // More than the reserved length came (a resumed body longer than said): go on in blocks.
                blocks.Add(whole);
                inLast = whole.Length;
                whole = null;
            }
            if (blocks.Count == 0 || inLast == blocks[^1].Length)
            {
                if ((long)Length + size > MaxMapBytes + 1L + LargestBlock) throw new IOException($"the file is larger than the {MaxMapBytes} bytes a map may have");
                // Every byte handed out is one that was read: the blocks need no clearing first.
                blocks.Add(GC.AllocateUninitializedArray<byte>(Math.Min(LargestBlock, blocks.Count == 0 ? FirstBlock : 2 * blocks[^1].Length)));
                inLast = 0;
            }
            return lastRoom = blocks[^1].AsMemory(inLast, Math.Min(size, blocks[^1].Length - inLast));
        }

        /// <summary>Takes the <paramref name="n"/> bytes just read into the last room handed out (or its start).</summary>
        public void Advance(int n)
        {
            sum.AppendData(lastRoom.Span[..n]);
            Length += n;
            if (whole is null) inLast += n;
        }

        /// <summary>The SHA-256 of the bytes so far.</summary>
        public byte[] Checksum() => sum.GetCurrentHash();

        public void Dispose() => sum.Dispose();

        /// <summary>The file; the reserved array itself when it is filled to the byte.</summary>
        public byte[] ToArray()
        {
            if (whole is not null) return Length == whole.Length ? whole : whole.AsSpan(0, Length).ToArray();
            var file = GC.AllocateUninitializedArray<byte>(Length);
            var at = 0;
            for (var i = 0; i < blocks.Count; i++)
            {
                var n = i == blocks.Count - 1 ? inLast : blocks[i].Length;
                blocks[i].AsSpan(0, n).CopyTo(file.AsSpan(at));
                at += n;
            }
            return file;
        }
    }

    private sealed record RemoteMapJson(string Id, string? Name, int Points, long Size, DateTimeOffset Created)
    {
        public RemoteMap ToRemote() => new(Id, Name ?? "", Points, Size, Created);
    }

    private sealed record MapChangeJson(long Seq, string Id, bool Deleted, RemoteMapJson? Map);

    private sealed record RecognitionJson(RecognisedTargetJson? Target, PointJson[]? Corners, double[]? Homography, int Inliers);

    private sealed record RecognisedTargetJson(string Id, string? Name, JsonElement? Metadata, double? Width, double? Height);

    private sealed record PointJson(double X, double Y);
}
