namespace MuseumAR.ArSdk.Maps;

/// <summary>A call to the HTTP map service failed; the message says so in words a person can act on.</summary>
public sealed class MapServiceException : Exception
{
    /// <summary>Makes the failure of a call.</summary>
    public MapServiceException(string message, Exception? inner = null, bool retryable = false, bool notOnService = false, bool listAgain = false, System.Net.HttpStatusCode? status = null) : base(message, inner)
    {
        Retryable = retryable;
        NotOnService = notOnService;
        ListAgain = listAgain;
        Status = status;
    }

    /// <summary>True when the same call may succeed later (no answer, or the service failed); false when it was refused.</summary>
    public bool Retryable { get; }

    /// <summary>True when the service answered that it has no such map.</summary>
    public bool NotOnService { get; }

    /// <summary>True when the service no longer knows the change number asked after: its maps must be listed again from the first page.</summary>
    public bool ListAgain { get; }

    /// <summary>The status of a refusal the service answered with, when it refused (not for failures of the service or the network).</summary>
    public System.Net.HttpStatusCode? Status { get; }
}
