using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// A map's file read for an answer one chunk ahead of the answer: while one chunk is copied to the
/// connection, the next is read from the file. The answer is written in 64 KB pieces, each waiting
/// until the connection has taken it, and reading the file only after each piece had a 12 MB
/// download wait for the file and the socket in turn. Seekable, so ranges are answered as before.
/// </summary>
internal sealed class ReadAheadFileStream : Stream
{
    private const int ChunkSize = 256 * 1024;
    private readonly SafeFileHandle file;
    private readonly long length;
    private byte[] current, next;
    private int start, end; // the unread part of current
    private long position, fileOffset; // the reader's place, and where the next file read starts
    private Task<int>? ahead; // the read into next, from aheadOffset
    private long aheadOffset;
    private bool disposed;

    private ReadAheadFileStream(SafeFileHandle file)
    {
        this.file = file;
        length = RandomAccess.GetLength(file);
        var size = (int)Math.Clamp(length, 1, ChunkSize);
        current = ArrayPool<byte>.Shared.Rent(size);
        next = ArrayPool<byte>.Shared.Rent(size);
    }

    /// <summary>Opens the file at <paramref name="path"/>; a missing file throws <see cref="FileNotFoundException"/>.</summary>
    public static ReadAheadFileStream Open(string path) =>
        new(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.Asynchronous | FileOptions.SequentialScan));

    public override bool CanRead => !disposed;
    public override bool CanSeek => !disposed;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (destination.IsEmpty) return 0;
        if (start == end)
        {
            var n = await (ahead ?? ReadAhead());
            ahead = null;
            fileOffset = aheadOffset + n;
            (current, next) = (next, current);
            start = 0;
            end = n;
            if (n == 0) return 0;
            if (fileOffset < length) ahead = ReadAhead();
        }
        var count = Math.Min(destination.Length, end - start);
        current.AsSpan(start, count).CopyTo(destination.Span);
        start += count;
        position += count;
        return count;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // Whatever is already here first; past it, straight from the file (nothing reads this way in the service).
        if (start == end)
        {
            Drop();
            var n = RandomAccess.Read(file, destination, position);
            position += n;
            fileOffset = position;
            return n;
        }
        var count = Math.Min(destination.Length, end - start);
        current.AsSpan(start, count).CopyTo(destination);
        start += count;
        position += count;
        return count;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            SeekOrigin.End => length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        ArgumentOutOfRangeException.ThrowIfNegative(target, nameof(offset));
        if (target == position) return position;
        Drop();
        position = fileOffset = target;
        return position;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        if (disposing)
        {
            ArrayPool<byte>.Shared.Return(current);
            current = [];
            Drop(keepBuffer: false);
            file.Dispose();
        }
        base.Dispose(disposing);
    }

    private Task<int> ReadAhead()
    {
        aheadOffset = fileOffset;
        return RandomAccess.ReadAsync(file, next, aheadOffset).AsTask();
    }

    /// <summary>Forgets what was read ahead. A read still under way keeps its buffer until it ends, then gives it back.</summary>
    private void Drop(bool keepBuffer = true)
    {
        start = end = 0;
        if (ahead is { } running)
        {
            var buffer = next;
            if (running.IsCompleted) ArrayPool<byte>.Shared.Return(buffer);
            else running.ContinueWith(_ => ArrayPool<byte>.Shared.Return(buffer), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            ahead = null;
            next = keepBuffer ? ArrayPool<byte>.Shared.Rent(current.Length) : [];
        }
        else if (!keepBuffer)
        {
            ArrayPool<byte>.Shared.Return(next);
            next = [];
        }
    }
}
