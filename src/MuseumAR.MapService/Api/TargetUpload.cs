using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using MuseumAR.MapService.Recognition;
using MuseumAR.MapService.Storage;
using MuseumAR.Vision.Recognition;

namespace MuseumAR.MapService.Api;

/// <summary>
/// Teaching the service a target: a multipart/form-data body with the parts "name" (text),
/// "picture" (a PNG or JPEG) and, optionally, "width" (the picture's width where it hangs, in
/// metres) and "metadata" (a JSON object the service keeps and hands back with every recognition),
/// in any order, each once. Every part is read up to its cap and no further; the picture is decoded
/// only once its header says it is of a size the service takes, then described: a picture with too
/// few corners to be told apart from others is refused rather than kept unrecognisable.
/// </summary>
public sealed class TargetUpload
{
    /// <summary>The largest picture taken, in bytes.</summary>
    public const int MaxPictureBytes = 16 * 1024 * 1024;

    /// <summary>The most pixels a picture may have on a side.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>The fewest pixels a picture must have on a side.</summary>
    public const int MinPictureSide = 64;

    /// <summary>The largest metadata taken, in bytes.</summary>
    public const int MaxMetadataBytes = 16 * 1024;

    /// <summary>The narrowest and widest a target may be, in metres.</summary>
    public const double MinWidth = 0.01, MaxWidth = 100;

    private const int NameBytesLimit = 4096, WidthBytesLimit = 64;
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ITargetStore store;
    private readonly ServiceOptions options;
    private readonly UploadLimits limits;
    private readonly ILogger log;

    /// <summary>Makes the handler of one upload.</summary>
    public TargetUpload(ITargetStore store, ServiceOptions options, UploadLimits limits, ILogger log)
    {
        this.store = store;
        this.options = options;
        this.limits = limits;
        this.log = log;
    }

    /// <summary>Reads, checks, describes and keeps the target; the answer is 201 with it, or a problem.</summary>
    public async Task<IResult> RunAsync(HttpContext http, CancellationToken ct)
    {
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxPictureBytes + MaxMetadataBytes + 64 * 1024;
        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type) || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return Problems.Of(StatusCodes.Status415UnsupportedMediaType, "Add a target with a multipart/form-data body (parts name, picture, width, metadata)");
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200)
            return Problems.Of(StatusCodes.Status400BadRequest, "The multipart body has no usable boundary");

        var body = new UploadBody(http.Request.BodyReader, options.UploadIdleTimeout);
        var reader = new MultipartReader(boundary, body, 64 * 1024);
        string? name = null, metadata = null;
        double? width = null;
        byte[]? picture = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var ticket = limits.Enter();
            MultipartSection? section;
            while ((section = await reader.ReadNextSectionAsync(ct)) is not null)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition))
                    throw new Refusal(StatusCodes.Status400BadRequest, "A part of the body has no Content-Disposition");
                var part = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                if (part is not ("name" or "picture" or "width" or "metadata"))
                    throw new Refusal(StatusCodes.Status400BadRequest, $"Unknown part '{Clip(part)}': a target is added with the parts name, picture, width and metadata");
                if (!seen.Add(part)) throw new Refusal(StatusCodes.Status400BadRequest, $"The body holds more than one {part} part");
                switch (part)
                {
                    case "name":
                        name = Text(await ReadAsync(section.Body, NameBytesLimit, $"The target name has more than {MapNames.MaxLength} characters", ticket, ct), "The target name");
                        if (MapNames.Problem(name, "target name") is { } problem) throw new Refusal(StatusCodes.Status400BadRequest, problem);
                        break;
                    case "picture":
                        picture = await ReadAsync(section.Body, MaxPictureBytes, $"The picture is larger than the {MaxPictureBytes} bytes this service takes", ticket, ct);
                        break;
                    case "width":
                        width = Width(Text(await ReadAsync(section.Body, WidthBytesLimit, "The width is longer than a number of metres can be", ticket, ct), "The width"));
                        break;
                    case "metadata":
                        metadata = Metadata(await ReadAsync(section.Body, MaxMetadataBytes, $"The metadata is larger than the {MaxMetadataBytes} bytes this service keeps", ticket, ct));
                        break;
                }
            }
            if (name is null) throw new Refusal(StatusCodes.Status400BadRequest, "The body has no name part");
            if (picture is null || picture.Length == 0) throw new Refusal(StatusCodes.Status400BadRequest, "The body has no picture part");
            var grey = Pictures.Grey(picture, MinPictureSide, MaxPictureSide, "The picture");
            var features = new TargetDescriber().Describe(grey);
            if (features.Count < TargetDescriber.MinFeatures)
                throw new Refusal(StatusCodes.Status422UnprocessableEntity,
                    $"The picture has too few corners to be recognised ({features.Count}; at least {TargetDescriber.MinFeatures} are needed): a plain, blurred or tiny picture cannot be told from others");
            var record = await store.AddAsync(new NewTarget(name, metadata, width, Pictures.TypeOf(picture)!, picture, grey.Width, grey.Height,
                TargetFeaturesFile.Encode(features), features.Count), ct);
            log.LogInformation("Added target {Id} \"{Name}\": a {Width} × {Height} picture, {Features} features", record.Id, record.Name, grey.Width, grey.Height, features.Count);
            return TypedResults.Created($"/v1/targets/{record.Id}", TargetJson.From(record));
        }
        catch (Refusal r)
        {
            log.LogInformation("Refused a target: {Reason}", r.Message);
            if (r.RetryAfter is { } seconds) http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return r.ToResult();
        }
        catch (InvalidDataException e)
        {
            return Problems.Of(StatusCodes.Status400BadRequest, "The multipart body is malformed: " + e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // The server's own refusal of the body: too large, its framing broken, or too slow.
            var answer = FailureAnswers.For(e)!.Value;
            FailureAnswers.Log(log, http, answer.Status, e);
            return Problems.Of(answer.Status, answer.Title);
        }
        catch (IOException e) when (body.Ended || body.Broken)
        {
            // Once the body has ended this is the reader's complaint that the form never reached its
            // closing boundary; otherwise the body broke off or its framing failed.
            FailureAnswers.Log(log, http, StatusCodes.Status400BadRequest, e);
            return Problems.Of(StatusCodes.Status400BadRequest, body.Ended ? "The body ends before its multipart form does: it was cut short" : "The body could not be read: " + e.Message);
        }
    }

    // A part read whole, refused once it passes its cap; each byte is counted against the uploads' bound as it comes.
    private static async Task<byte[]> ReadAsync(Stream part, int cap, string tooLarge, UploadLimits.Ticket ticket, CancellationToken ct)
    {
        using var into = new MemoryStream();
        var buffer = new byte[Math.Min(cap + 1, 64 * 1024)];
        int n;
        while ((n = await part.ReadAsync(buffer, ct)) > 0)
        {
            if (into.Length + n > cap) throw new Refusal(StatusCodes.Status413PayloadTooLarge, tooLarge);
            ticket.Hold(n);
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }

    private static string Text(byte[] bytes, string what)
    {
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new Refusal(StatusCodes.Status400BadRequest, $"{what} is not UTF-8 text"); }
    }

    private static double Width(string text)
    {
        if (!double.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var metres) || metres < MinWidth || metres > MaxWidth)
            throw new Refusal(StatusCodes.Status422UnprocessableEntity, $"The width '{Clip(text)}' is not a width in metres: give a number from {MinWidth} to {MaxWidth} such as 1.2");
        return metres;
    }

    private static string? Metadata(byte[] bytes)
    {
        if (bytes.Length == 0) return null; // an empty part: no metadata
        // A byte order mark is not part of the JSON; kept, it would be handed back in front of it.
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new Refusal(StatusCodes.Status422UnprocessableEntity, $"The metadata is a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}; give a JSON object such as {{\"artist\": \"…\"}}");
        }
        catch (JsonException e)
        {
            throw new Refusal(StatusCodes.Status422UnprocessableEntity, "The metadata is not JSON: " + e.Message);
        }
        // Kept as it was sent: the service hands it back, never reads it.
        return Encoding.UTF8.GetString(bytes);
    }

    private static string Clip(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "…";
}
