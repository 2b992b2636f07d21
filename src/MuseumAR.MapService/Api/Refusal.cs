namespace MuseumAR.MapService.Api;

/// <summary>A request the service turns down, with the status and the title a person reads in the problem answer.</summary>
public sealed class Refusal : Exception
{
    /// <summary>Makes a refusal; <paramref name="retryAfter"/> (seconds) when asking again later may succeed.</summary>
    public Refusal(int status, string title, int? retryAfter = null) : base(title)
    {
        Status = status;
        RetryAfter = retryAfter;
    }

    /// <summary>The HTTP status.</summary>
    public int Status { get; }

    /// <summary>Seconds after which the same request may be taken, for a Retry-After header; null when it never will.</summary>
    public int? RetryAfter { get; }

    /// <summary>The problem answer.</summary>
    public IResult ToResult() => Problems.Of(Status, Message);
}
