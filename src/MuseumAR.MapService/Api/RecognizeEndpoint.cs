using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;
using MuseumAR.MapService.Recognition;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>
/// POST /v1/recognize with a camera frame (a PNG or JPEG as the body): which of the service's targets
/// the frame shows, where its corners lie in the frame and the homography that puts it there; 404
/// "Nothing recognised" when none does. Recognition works from the frame's own features, so a
/// picture seen too steeply, too far or in the dark is not recognised. It reads, so it needs the
/// key only on a private service: a visitor's phone calls it.
/// </summary>
public static class RecognizeEndpoint
{
    /// <summary>The largest frame taken, in bytes.</summary>
    public const int MaxFrameBytes = 4 * 1024 * 1024;

    /// <summary>The most pixels a frame may have on a side.</summary>
    public const int MaxFrameSide = 2048;

    /// <summary>The fewest pixels a frame must have on a side.</summary>
    public const int MinFrameSide = 64;

    /// <summary>The title of the answer when no target is in the frame.</summary>
    public const string NothingRecognised = "Nothing recognised";

    /// <summary>Adds the call to the app.</summary>
    public static void Map(WebApplication app) =>
        app.MapPost("/v1/recognize", RunAsync).AddEndpointFilter(KeyCheck.For(write: false));

    private static async Task<IResult> RunAsync(HttpContext http, TargetLibrary library, ITargetStore store, ILoggerFactory logs, CancellationToken ct)
    {
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxFrameBytes;
        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type)
            || !(type.MediaType.Equals("image/png", StringComparison.OrdinalIgnoreCase) || type.MediaType.Equals("image/jpeg", StringComparison.OrdinalIgnoreCase)))
            return Problems.Of(StatusCodes.Status415UnsupportedMediaType, "Send the camera frame as the body, a PNG (image/png) or a JPEG (image/jpeg)");
        if (http.Request.ContentLength > MaxFrameBytes)
            return Problems.Of(StatusCodes.Status413PayloadTooLarge, $"A frame may have at most {MaxFrameBytes} bytes");
        byte[] bytes;
        using (var copy = new MemoryStream())
        {
            try
            {
                // Past the cap the server refuses the body itself (413), whatever Content-Length said.
                await http.Request.Body.CopyToAsync(copy, ct);
            }
            catch (IOException e) when (e is not BadHttpRequestException)
            {
                // The body's framing broke (a chunk size that overflows), or the client went away mid-body;
                // the server's own refusals (too large, too slow) go to the failure answers.
                FailureAnswers.Log(logs.CreateLogger(typeof(RecognizeEndpoint)), http, StatusCodes.Status400BadRequest, e);
                return Problems.Of(StatusCodes.Status400BadRequest, "The body could not be read: " + e.Message);
            }
            bytes = copy.ToArray();
        }
        try
        {
            var frame = Pictures.Grey(bytes, MinFrameSide, MaxFrameSide, "The frame");
            var outcome = await library.RecognizeAsync(frame, ct);
            // The target may have been deleted since the index was read: then it is not recognised.
            if (outcome.Id is { } id && await store.FindAsync(id, ct) is { } target)
                return TypedResults.Ok(RecognitionJson.From(target, outcome.Match, outcome.FrameFeatures));
            return TypedResults.Problem(title: NothingRecognised, statusCode: StatusCodes.Status404NotFound,
                detail: $"None of the service's {outcome.Targets} targets is in the frame ({outcome.FrameFeatures} corners found in it)",
                extensions: new Dictionary<string, object?> { ["frameFeatures"] = outcome.FrameFeatures, ["targets"] = outcome.Targets });
        }
        catch (Refusal r)
        {
            logs.CreateLogger(typeof(RecognizeEndpoint)).LogInformation("Refused a frame: {Reason}", r.Message);
            return r.ToResult();
        }
    }
}
