/*
 * Checks that a file stream which fetches the next chunk in advance still behaves like a plain
 * one: same bytes, same position, same end. FileOf writes a file of known content, the test opens
 * it, and ReadToEnd or a loop collects what comes back for comparison. xUnit makes a new instance
 * per case, so each has its own folder, disposed after the test has closed its streams.
 */
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Tests.Storage;

public sealed class ReadAheadFileStreamTests : IDisposable
{
    /// <summary>
    /// The most one read may return, as ReadToEnd asserts; the lengths and seek targets below are
    /// placed around its multiples.
    /// </summary>
    private const int Chunk = 256 * 1024;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Covers an empty file, one byte, and one byte either side of a full chunk. 3 * Chunk + 12345
    /// is 798,777 bytes, so even the 1 MiB buffer, larger than the whole file, needs at least four
    /// reads.
    /// </summary>
    public static TheoryData<int, int> Reads() => new()
    {
        // file length, the reader's buffer
        { 0, 4096 },
        { 1, 4096 },
        { 1000, 7 },
        { Chunk - 1, 65536 },
        { Chunk, 65536 },
        { Chunk + 1, 65536 },
        { 3 * Chunk + 12345, 1 << 20 }, // a buffer larger than a chunk gets a chunk at most
        { 3 * Chunk + 12345, 65536 },
    };

    [Theory, MemberData(nameof(Reads))]
    public async Task Reading_to_the_end_gives_the_file_byte_for_byte(int length, int buffer)
    {
        var bytes = FileOf(length, out var path);
        await using var s = ReadAheadFileStream.Open(path);
        Assert.Equal(length, s.Length);
        Assert.Equal(bytes, await ReadToEnd(s, buffer));
        Assert.Equal(length, s.Position);
        // Reading again at the end must keep answering 0 rather than fail.
        Assert.Equal(0, await s.ReadAsync(new byte[10]));
    }

    /// <summary>
    /// The last two targets are the final byte, which leaves one byte to read, and the very end,
    /// which leaves none.
    /// </summary>
    public static TheoryData<long> SeekTargets() => new() { 0, 1, Chunk - 1, Chunk, Chunk + 1, 2 * Chunk + 5, 3 * Chunk + 12344, 3 * Chunk + 12345 };

    [Theory, MemberData(nameof(SeekTargets))]
    public async Task A_seek_before_or_during_reading_reads_on_from_there(long target)
    {
        var bytes = FileOf(3 * Chunk + 12345, out var path);
        await using var s = ReadAheadFileStream.Open(path);
        Assert.Equal(bytes[(int)target..], await ReadToEnd(SeekTo(s, target), 65536)); // before any read: a range answer

        // after a read has gone ahead, both backwards and forwards
        await using var t = ReadAheadFileStream.Open(path);
        var first = new byte[100_000];
        // These 100,000 bytes lie inside the first chunk of 262,144, so targets 0 and 1 then seek
        // backwards and the others forwards, from Chunk - 1 onwards.
        await t.ReadExactlyAsync(first);
        Assert.Equal(bytes[..100_000], first);
        Assert.Equal(bytes[(int)target..], await ReadToEnd(SeekTo(t, target), 65536));
    }

    [Fact]
    public async Task A_stream_disposed_with_a_read_ahead_still_running_ends_cleanly()
    {
        FileOf(4 * Chunk, out var path);
        var s = ReadAheadFileStream.Open(path);
        Assert.Equal(1000, await s.ReadAsync(new byte[1000])); // the next chunk is now being read
        await s.DisposeAsync();
        // GetResult rethrows the exception itself rather than an AggregateException, so the type
        // is matched whether ReadAsync throws at once or through its task.
        Assert.Throws<ObjectDisposedException>(() => s.ReadAsync(new byte[10]).AsTask().GetAwaiter().GetResult());
    }

    [Fact]
    public async Task Reading_without_waiting_mixes_with_reading_ahead_in_order()
    {
        var bytes = FileOf(2 * Chunk + 99, out var path);
        await using var s = ReadAheadFileStream.Open(path);
        var got = new List<byte>();
        var buffer = new byte[50_000];
        for (var i = 0; ; i++)
        {
            // Even turns read asynchronously and odd ones synchronously, so each kind has to carry
            // on where the other stopped.
            var n = i % 2 == 0 ? await s.ReadAsync(buffer) : s.Read(buffer, 0, buffer.Length);
            if (n == 0) break;
            // The buffer is reused by the next read, so the bytes are copied out first.
            got.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        Assert.Equal(bytes, got.ToArray());
    }

    [Fact]
    public void A_missing_file_is_not_found()
    {
        // Open itself has to throw; no read is made.
        Assert.Throws<FileNotFoundException>(() => ReadAheadFileStream.Open(Path.Combine(folder.Path, "gone.bin")));
    }

    /// <summary>
    /// Returns the same stream, so that a seek can be written inside the call that reads on from
    /// it.
    /// </summary>
    private static ReadAheadFileStream SeekTo(ReadAheadFileStream s, long target)
    {
        Assert.Equal(target, s.Seek(target, SeekOrigin.Begin));
        Assert.Equal(target, s.Position);
        return s;
    }

    private static async Task<byte[]> ReadToEnd(Stream s, int buffer)
    {
        var all = new MemoryStream();
        var b = new byte[buffer];
        int n;
        while ((n = await s.ReadAsync(b)) > 0)
        {
            Assert.InRange(n, 1, Math.Min(buffer, Chunk));
            all.Write(b, 0, n);
        }
        return all.ToArray();
    }

    private byte[] FileOf(int length, out string path)
    {
        var bytes = new byte[length];
        // Seeding with the length gives the same bytes on every run for a given length.
        new Random(length).NextBytes(bytes);
        path = Path.Combine(folder.Path, $"map-{length}.bin");
        File.WriteAllBytes(path, bytes);
        return bytes;
    }
}
