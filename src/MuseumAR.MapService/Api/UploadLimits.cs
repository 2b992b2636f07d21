namespace MuseumAR.MapService.Api;

/// <summary>
/// Service-wide bounds on the uploads in progress: how many are taken in at once, and how many
/// bytes they hold together (in incoming/ for SQLite, in open transactions for PostgreSQL). Without
/// them, clients that start uploads and never finish them hold the disk for as long as they like.
/// </summary>
public sealed class UploadLimits
{
    /// <summary>What a client refused for now is told to wait, in seconds.</summary>
    public const int RetryAfterSeconds = 5;

    private readonly int maxUploads;
    private readonly long maxBytes;
    private int uploads;
    private long bytes;

    /// <summary>Bounds from the service's options.</summary>
    public UploadLimits(ServiceOptions options)
    {
        maxUploads = options.MaxUploads;
        maxBytes = options.MaxIncomingBytes;
    }

    /// <summary>Bytes the uploads in progress hold now.</summary>
    public long HeldBytes => Interlocked.Read(ref bytes);

    /// <summary>Admits one more upload, or refuses it (503 with Retry-After) when as many as allowed are under way.</summary>
    public Ticket Enter()
    {
        if (Interlocked.Increment(ref uploads) > maxUploads)
        {
            Interlocked.Decrement(ref uploads);
            throw new Refusal(StatusCodes.Status503ServiceUnavailable, $"The service is taking in {maxUploads} uploads already; try again shortly", RetryAfterSeconds);
        }
        return new Ticket(this);
    }

    private bool TryHold(long n)
    {
        while (true)
        {
            var now = Interlocked.Read(ref bytes);
            if (now + n > maxBytes) return false;
            if (Interlocked.CompareExchange(ref bytes, now + n, now) == now) return true;
        }
    }

    /// <summary>One admitted upload: the bytes it holds, given back with its place when it ends, kept or not.</summary>
    public sealed class Ticket : IDisposable
    {
        private readonly UploadLimits limits;
        private long held;
        private bool disposed;

        internal Ticket(UploadLimits limits) => this.limits = limits;

        /// <summary>Counts <paramref name="n"/> more bytes against the bound before they are written; refuses the upload when they do not fit.</summary>
        public void Hold(long n)
        {
            if (limits.TryHold(n)) { held += n; return; }
            // One that could never fit is too large; one that fits once others end is for later.
            if (held + n > limits.maxBytes)
                throw new Refusal(StatusCodes.Status413PayloadTooLarge, $"The upload is larger than the {limits.maxBytes} bytes this service takes in at once");
            throw new Refusal(StatusCodes.Status503ServiceUnavailable, "The service holds as many bytes of uploads in progress as it may; try again shortly", RetryAfterSeconds);
        }

        /// <inheritdoc/>
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            Interlocked.Add(ref limits.bytes, -held);
            Interlocked.Decrement(ref limits.uploads);
        }
    }
}
