using MuseumAR.MapFormat;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// A renamed map's points file as it is downloaded: the kept file with the header written again
/// under the map's current name, the points read straight from the kept file. Seekable, so byte
/// ranges are served as for any map.
/// </summary>
public sealed class NamedPointsStream : Stream
{
    private readonly byte[] header;
    private readonly Stream kept;
    private readonly long keptHeader;
    private long position;

    private NamedPointsStream(byte[] header, Stream kept, long keptHeader)
    {
        this.header = header;
        this.kept = kept;
        this.keptHeader = keptHeader;
    }

    /// <summary>The stream to serve for <paramref name="map"/>: <paramref name="kept"/> itself while the map has its hosted name.</summary>
    public static async Task<Stream> OpenAsync(Stream kept, MapRecord map, CancellationToken ct)
    {
        if (map.FileName is null) return kept;
        try
        {
            var buffer = new byte[Math.Min(MapFile.MaxHeaderBytes, 4096)];
            var have = 0;
            MapFileHeader found;
            int used;
            while (!MapFile.TryReadHeader(buffer.AsSpan(0, have), out found, out used))
            {
                if (have == buffer.Length)
                {
                    if (buffer.Length == MapFile.MaxHeaderBytes) throw new InvalidDataException($"map {map.Id}'s kept file has a damaged header");
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 4, MapFile.MaxHeaderBytes));
                }
                var n = await kept.ReadAsync(buffer.AsMemory(have), ct);
                if (n == 0) throw new InvalidDataException($"map {map.Id}'s kept file ends inside its header");
                have += n;
            }
            var renamed = MapFile.EncodeHeader(found with { Name = map.Name });
            return new NamedPointsStream(renamed, kept, used);
        }
        catch
        {
            await kept.DisposeAsync();
            throw;
        }
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken ct = default)
    {
        if (destination.Length == 0 || position >= Length) return 0;
        if (position < header.Length)
        {
            var n = (int)Math.Min(destination.Length, header.Length - position);
            header.AsMemory((int)position, n).CopyTo(destination);
            position += n;
            return n;
        }
        var at = keptHeader + position - header.Length;
        if (kept.Position != at) kept.Seek(at, SeekOrigin.Begin);
        var got = await kept.ReadAsync(destination, ct);
        position += got;
        return got;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override long Seek(long offset, SeekOrigin origin)
    {
        var to = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => position + offset, _ => Length + offset };
        if (to < 0) throw new IOException("seek before the start of the map");
        return position = to;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => header.Length + kept.Length - keptHeader;
    public override long Position { get => position; set => Seek(value, SeekOrigin.Begin); }
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override ValueTask DisposeAsync() => kept.DisposeAsync();

    protected override void Dispose(bool disposing)
    {
        if (disposing) kept.Dispose();
        base.Dispose(disposing);
    }
}
