namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>
/// How much a loopback connection can hold between a writer and a reader that has stopped reading: the receiver's
/// and the sender's socket buffers at the largest the kernel lets them grow to, plus some room for the client's own
/// read-ahead. Linux grows the receive buffer up to tcp_rmem's maximum (32 MB on some machines), so a fixed
/// allowance made the cap tests fail now and then.
/// </summary>
public static class LoopbackBuffering
{
    private const long ReadAhead = 8L << 20;

    /// <summary>The most bytes a service may have written past what the client read.</summary>
    public static long MostHeld { get; } = ReadAhead + MaxOf("/proc/sys/net/ipv4/tcp_rmem") + MaxOf("/proc/sys/net/ipv4/tcp_wmem");

    // The third number of "min default max"; nothing where the file is not there (another system).
    private static long MaxOf(string path)
    {
        try
        {
            var fields = File.ReadAllText(path).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return fields.Length == 3 && long.TryParse(fields[2], out var max) ? max : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
