using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>
/// Hosting a map: a multipart/form-data body with the parts "name", "points" (a map file),
/// optionally "preview" (a PNG) and optionally "features" (the features file of a map built with
/// device sensing), in that order, so each part is checked and written while it streams in and
/// nothing is buffered whole. The features are checked against the points part's count. The points file is checked as it arrives and written with the
/// service's new identifier and the given name in its header; caps cut a body off at the byte that
/// crosses them.
/// </summary>
public sealed class HostUpload
{
    private const int NameBytesLimit = 4096;
    private const long DrainLimit = 1024 * 1024;
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly IMapStore store;
    private readonly ServiceOptions options;
    private readonly UploadLimits limits;
    private readonly ILogger log;

    /// <summary>Makes the handler of one upload.</summary>
    public HostUpload(IMapStore store, ServiceOptions options, UploadLimits limits, ILogger log)
    {
        this.store = store;
        this.options = options;
        this.limits = limits;
        this.log = log;
    }

    /// <summary>Reads, checks and keeps the upload; the answer is 201 with the new map, or a problem.</summary>
    public async Task<IResult> RunAsync(HttpContext http, CancellationToken ct)
    {
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = options.MaxMapBytes + options.MaxPreviewBytes + options.MaxFeaturesBytes + 64 * 1024;

        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type) || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return Problems.Of(StatusCodes.Status415UnsupportedMediaType, "Host a map with a multipart/form-data body (parts name, points, preview, features)");
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200)
            return Problems.Of(StatusCodes.Status400BadRequest, "The multipart body has no usable boundary");

        var body = new UploadBody(http.Request.BodyReader, options.UploadIdleTimeout);
        // Large reads: the reader scans each buffer for the boundary, and the points go to disk per buffer.
        var reader = new MultipartReader(boundary, body, 64 * 1024);
        UploadLimits.Ticket? ticket = null;
        string? name = null;
        IMapUpload? slot = null;
        (int Points, long Size, string Sha256)? points = null;
        long previewSize = 0, featuresSize = 0;
        bool previewSeen = false, featuresSeen = false;
        IResult problem;
        try
        {
            ticket = limits.Enter();
            MultipartSection? section;
            while ((section = await reader.ReadNextSectionAsync(ct)) is not null)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition))
                    throw new Refusal(StatusCodes.Status400BadRequest, "A part of the body has no Content-Disposition");
                switch (HeaderUtilities.RemoveQuotes(disposition.Name).Value)
                {
                    case "name":
                        if (name is not null || slot is not null) throw new Refusal(StatusCodes.Status400BadRequest, "The body must hold one name part, before the points part");
                        name = await ReadNameAsync(section.Body, ct);
                        break;
                    case "points":
                        if (name is null) throw new Refusal(StatusCodes.Status400BadRequest, "The name part must come before the points part");
                        if (slot is not null) throw new Refusal(StatusCodes.Status400BadRequest, "The body holds more than one points part");
                        slot = await store.BeginHostAsync(name, ct);
                        points = await WritePointsAsync(section.Body, slot.Points, slot.Id, name, ticket, ct);
                        break;
                    case "preview":
                        if (points is null) throw new Refusal(StatusCodes.Status400BadRequest, "The preview part must come after the points part");
                        // Seen, not sized: an empty part counts as the one preview part too.
                        if (previewSeen) throw new Refusal(StatusCodes.Status400BadRequest, "The body holds more than one preview part");
                        if (featuresSeen) throw new Refusal(StatusCodes.Status400BadRequest, "The preview part must come before the features part");
                        previewSeen = true;
                        previewSize = await WritePreviewAsync(section.Body, slot!.Preview, ticket, ct);
                        break;
                    case "features":
                        if (points is null) throw new Refusal(StatusCodes.Status400BadRequest, "The features part must come after the points part");
                        if (featuresSeen) throw new Refusal(StatusCodes.Status400BadRequest, "The body holds more than one features part");
                        featuresSeen = true;
                        featuresSize = await WriteFeaturesAsync(section.Body, slot!.Features, points.Value.Points, ticket, ct);
                        break;
                    default:
                        throw new Refusal(StatusCodes.Status400BadRequest, $"Unknown part '{Clip(disposition.Name.Value)}': a map is hosted with the parts name, points, preview and features");
                }
            }
            if (name is null) throw new Refusal(StatusCodes.Status400BadRequest, "The body has no name part");
            if (points is null || slot is null) throw new Refusal(StatusCodes.Status400BadRequest, "The body has no points part");
            var record = await slot.CompleteAsync(points.Value.Points, points.Value.Size, previewSize, featuresSize, points.Value.Sha256, ct);
            log.LogInformation("Hosted map {Id} \"{Name}\": {Points} points, {Size} bytes", record.Id, record.Name, record.Points, record.Size);
            return TypedResults.Created($"/v1/maps/{record.Id}", MapJson.From(record));
        }
        catch (Refusal r)
        {
            log.LogInformation("Refused a map upload: {Reason}", r.Message);
            if (r.RetryAfter is { } seconds) http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            problem = r.ToResult();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            problem = Problems.Of(StatusCodes.Status413PayloadTooLarge, "The body is larger than a map and its preview may be");
        }
        catch (InvalidDataException e)
        {
            // Only the multipart reader throws this here: format faults were turned into refusals.
            problem = Problems.Of(StatusCodes.Status400BadRequest, "The multipart body is malformed: " + e.Message);
        }
        catch (Exception e) when (StoreFaults.IsDiskFull(e) || StoreFaults.IsOutage(e))
        {
            problem = Answer(http, e, FailureAnswers.For(e)!.Value);
        }
        catch (BadHttpRequestException e)
        {
            // The server's own refusal of the body: its framing (a chunk size that overflows, say), or a rate too slow.
            problem = Answer(http, e, FailureAnswers.For(e)!.Value);
        }
        catch (IOException e) when (body.Ended || body.Broken)
        {
            // Once the body has ended this is the reader's complaint that the form never reached its
            // closing boundary; otherwise the body's own framing broke (the server reads a chunk size
            // that overflows so) or the client went away mid-body.
            problem = Answer(http, e, (StatusCodes.Status400BadRequest, body.Ended
                ? "The body ends before its multipart form does: it was cut short"
                : "The body could not be read: " + e.Message));
        }
        catch (Exception e) when (FailureAnswers.For(e) is { } answer)
        {
            problem = Answer(http, e, answer);
        }
        finally
        {
            // Abandons the upload unless it was completed, before any answer, so nothing of a refused one is left once the client hears.
            if (slot is not null)
            {
                try { await slot.DisposeAsync(); }
                catch (Exception e) when (FailureAnswers.For(e) is not null)
                {
                    log.LogWarning("Could not clear away the upload of map {Id} ({Message}); the next start does", slot.Id, e.Message);
                }
            }
            ticket?.Dispose();
        }
        return await RefuseAsync(http, problem, drain: !body.Broken);
    }

    private IResult Answer(HttpContext http, Exception e, (int Status, string Title) answer)
    {
        FailureAnswers.Log(log, http, answer.Status, e);
        return Problems.Of(answer.Status, answer.Title);
    }

    /// <summary>
    /// Answers a refused upload. A short rest of the body is read away so the connection stays usable;
    /// past that, or when the body cannot be read any more, the connection is dropped after the answer,
    /// since the server would otherwise read the whole rest (which may be huge, or never end, or not
    /// come at all) before taking the next request.
    /// </summary>
    private async Task<IResult> RefuseAsync(HttpContext http, IResult problem, bool drain)
    {
        if (drain)
        {
            var scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                var rest = new UploadBody(http.Request.BodyReader, options.UploadIdleTimeout);
                long drained = 0;
                int n;
                while (drained <= DrainLimit && (n = await rest.ReadAsync(scratch, http.RequestAborted)) > 0) drained += n;
                if (drained <= DrainLimit) return problem;
            }
            catch (Exception e) when (e is IOException or BadHttpRequestException or OperationCanceledException or Refusal)
            {
                // The client went away, broke its body or went quiet: nothing left to keep the connection for.
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
        }
        http.Response.Headers.Connection = "close";
        await problem.ExecuteAsync(http);
        await http.Response.CompleteAsync();
        if (drain) http.Abort();
        return Results.Empty;
    }

    private static async Task<string> ReadNameAsync(Stream body, CancellationToken ct)
    {
        var buffer = new byte[NameBytesLimit + 1];
        var n = await body.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false, ct);
        if (n > NameBytesLimit) throw new Refusal(StatusCodes.Status400BadRequest, $"The map name has more than {MapNames.MaxLength} characters");
        string name;
        try { name = StrictUtf8.GetString(buffer, 0, n); }
        catch (DecoderFallbackException) { throw new Refusal(StatusCodes.Status400BadRequest, "The map name is not UTF-8 text"); }
        if (MapNames.Problem(name) is { } problem) throw new Refusal(StatusCodes.Status400BadRequest, problem);
        return name;
    }

    private async Task<(int Points, long Size, string Sha256)> WritePointsAsync(Stream body, Stream file, string id, string name, UploadLimits.Ticket ticket, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(256 * 1024);
        var spare = ArrayPool<byte>.Shared.Rent(256 * 1024);
        // The file write of one buffer runs while the next is read from the body: receiving and writing
        // a map take about as long each (the file system fills fresh pages), and one after the other a
        // 12 MB host paid both. At most one write is in flight; its buffer is not touched until it ends.
        var writing = Task.CompletedTask;
        // The checksum is taken of the bytes as they are written, while they stream, not read back after.
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            long received = 0, written = 0;

            // The header first: read until it parses (it is small, and bounded).
            var filled = 0;
            MapFileHeader header;
            int used;
            while (true)
            {
                var n = await body.ReadAsync(buffer.AsMemory(filled, Math.Min(buffer.Length, MapFile.MaxHeaderBytes) - filled), ct);
                received += n;
                filled += n;
                try
                {
                    if (MapFile.TryReadHeader(buffer.AsSpan(0, filled), out header, out used)) break;
                }
                catch (InvalidDataException e) { throw NotAMap(e.Message); }
                if (n == 0) throw NotAMap("it is cut short");
                if (filled >= MapFile.MaxHeaderBytes) throw NotAMap("its header is longer than a map file's can be");
            }
            var newHeader = MapFile.EncodeHeader(header with { Id = id, Name = name });
            if (newHeader.Length + header.PointBytes > options.MaxMapBytes)
                throw TooLarge($"A map of {header.PointCount} points is larger than the {options.MaxMapBytes} bytes this service accepts");
            // The header says exactly how large the file will be: its room is taken before a byte is written.
            ticket.Hold(newHeader.Length + header.PointBytes);
            hash.AppendData(newHeader);
            await file.WriteAsync(newHeader, ct);
            written += newHeader.Length;

            var check = new MapPointsCheck(header.PointCount);
            var pending = filled - used;
            if (pending > 0) Buffer.BlockCopy(buffer, used, buffer, 0, pending);
            while (true)
            {
                if (pending > 0)
                {
                    // Checked before it is written: a malformed map never reaches the file past its bad buffer.
                    try { check.Append(buffer.AsSpan(0, pending)); }
                    catch (InvalidDataException e) { throw NotAMap(e.Message); }
                    hash.AppendData(buffer, 0, pending);
                    await writing;
                    writing = file.WriteAsync(buffer.AsMemory(0, pending), ct).AsTask();
                    written += pending;
                    (buffer, spare) = (spare, buffer);
                }
                pending = await body.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false, ct);
                received += pending;
                if (received > options.MaxMapBytes) throw TooLarge($"The map is larger than the {options.MaxMapBytes} bytes this service accepts");
                if (pending == 0) break;
            }
            await writing;
            try { check.Complete(); }
            catch (InvalidDataException e) { throw NotAMap(e.Message); }
            return (header.PointCount, written, PointsChecksum.Of(hash));
        }
        finally
        {
            // On a refusal or a broken body the last write may still run: let it end before its buffer
            // goes back and the upload's file is thrown away. Its own failure no longer matters then,
            // since the upload fails with the reason already on its way.
            await writing.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            ArrayPool<byte>.Shared.Return(buffer);
            ArrayPool<byte>.Shared.Return(spare);
        }
    }

    private async Task<long> WritePreviewAsync(Stream body, Stream file, UploadLimits.Ticket ticket, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long received = 0;
            var first = await body.ReadAtLeastAsync(buffer.AsMemory(0, PngSignature.Length), PngSignature.Length, throwOnEndOfStream: false, ct);
            if (first == 0) return 0; // an empty part: no preview
            if (first < PngSignature.Length || !buffer.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
                throw new Refusal(StatusCodes.Status422UnprocessableEntity, "The preview is not a PNG picture");
            var n = first;
            do
            {
                received += n;
                if (received > options.MaxPreviewBytes) throw TooLarge($"The preview is larger than the {options.MaxPreviewBytes} bytes this service accepts");
                ticket.Hold(n);
                await file.WriteAsync(buffer.AsMemory(0, n), ct);
            } while ((n = await body.ReadAsync(buffer, ct)) > 0);
            return received;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<long> WriteFeaturesAsync(Stream body, Stream file, int mapPoints, UploadLimits.Ticket ticket, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            var check = new FeaturesCheck(mapPoints);
            int n;
            while ((n = await body.ReadAsync(buffer, ct)) > 0)
            {
                if (check.Seen + n > options.MaxFeaturesBytes) throw TooLarge($"The features file is larger than the {options.MaxFeaturesBytes} bytes this service accepts");
                // Checked before it is written, as the points are.
                try { check.Append(buffer.AsSpan(0, n)); }
                catch (InvalidDataException e) { throw NotFeatures(e.Message); }
                ticket.Hold(n);
                await file.WriteAsync(buffer.AsMemory(0, n), ct);
            }
            if (check.Seen == 0) return 0; // an empty part: no features
            try { check.Complete(); }
            catch (InvalidDataException e) { throw NotFeatures(e.Message); }
            return check.Seen;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Refusal NotFeatures(string why) => new(StatusCodes.Status422UnprocessableEntity, "The features part is not a well-formed features file for this map: " + why);

    private static Refusal NotAMap(string why) => new(StatusCodes.Status422UnprocessableEntity, "The points part is not a well-formed map file: " + why);

    private static Refusal TooLarge(string title) => new(StatusCodes.Status413PayloadTooLarge, title);

    private static string Clip(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "…";
}
