namespace MuseumAR.MapService.Api;

/// <summary>A request the service turns down, with the status and the title a person reads in the problem answer.</summary>
public sealed class Refusal : Exception
{
    /// <summary>Makes a refusal.</summary>
    public Refusal(int status, string title) : base(title) => Status = status;

    /// <summary>The HTTP status.</summary>
    public int Status { get; }

    /// <summary>The problem answer.</summary>
    public IResult ToResult() => Problems.Of(Status, Message);
}
