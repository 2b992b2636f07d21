using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Diagnostics;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Api;

/// <summary>
/// The answers to what a call could not help: a body the server refused (too large, too slow,
/// malformed), a full disk (507), a database that does not answer (503), storage that failed to
/// read or write. Each is logged in one line with its message, never with a stack trace, and
/// answered as a problem a person can read. Anything else is a fault of the service: the default
/// handler answers 500 and logs it whole.
/// </summary>
public sealed class FailureAnswers : IExceptionHandler
{
    /// <summary>The title of a 503 while the database does not answer.</summary>
    public const string DatabaseDown = "The database does not answer";

    private readonly ILogger<FailureAnswers> log;

    /// <summary>Logs to <paramref name="log"/>.</summary>
    public FailureAnswers(ILogger<FailureAnswers> log) => this.log = log;

    /// <summary>The problem for <paramref name="e"/>, or null when it is a fault of the service itself.</summary>
    public static (int Status, string Title)? For(Exception e) => e switch
    {
        BadHttpRequestException b => (b.StatusCode, b.StatusCode switch
        {
            StatusCodes.Status413PayloadTooLarge => "The body is larger than this call takes",
            StatusCodes.Status408RequestTimeout => "The body arrived too slowly; the service stopped waiting for it",
            _ => "The request is malformed: " + b.Message,
        }),
        _ when StoreFaults.IsDiskFull(e) => (StatusCodes.Status507InsufficientStorage, "The service's storage is full; nothing was kept"),
        _ when StoreFaults.IsOutage(e) => (StatusCodes.Status503ServiceUnavailable, DatabaseDown),
        IOException or UnauthorizedAccessException => (StatusCodes.Status500InternalServerError, "The service could not read or write its storage"),
        _ => null,
    };

    /// <inheritdoc/>
    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception e, CancellationToken ct)
    {
        // A client that went away hears nothing; the host notes it on its own.
        if (e is ConnectionResetException || http.RequestAborted.IsCancellationRequested) return false;
        if (For(e) is not { } answer) return false;
        Log(log, http, answer.Status, e);
        await Problems.Of(answer.Status, answer.Title).ExecuteAsync(http);
        return true;
    }

    /// <summary>One line for a failure answered with <paramref name="status"/>: a warning when it is the service's side, else information.</summary>
    public static void Log(ILogger log, HttpContext http, int status, Exception e)
    {
        if (status >= 500)
            log.LogWarning("{Method} {Path} answered {Status}: {Message}", http.Request.Method, http.Request.Path, status, e.Message);
        else
            log.LogInformation("{Method} {Path} answered {Status}: {Message}", http.Request.Method, http.Request.Path, status, e.Message);
    }
}
