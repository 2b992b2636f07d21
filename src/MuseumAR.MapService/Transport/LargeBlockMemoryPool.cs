using System.Buffers;
using System.Collections.Concurrent;

namespace MuseumAR.MapService.Transport;

/// <summary>
/// A pool of equal, pinned blocks for the server's connections (see <see cref="LargeBlockMemoryPoolFactory"/>).
/// A returned block is kept for the next rent while fewer than a set number are free; past that it
/// is left to the collector, so a burst of uploads does not hold its peak of memory for good.
/// </summary>
public sealed class LargeBlockMemoryPool : MemoryPool<byte>
{
    private readonly int blockSize, maxFreeBlocks;
    private readonly ConcurrentQueue<byte[]> free = new();
    private int freeCount;
    private volatile bool disposed;

    /// <summary>A pool of blocks of <paramref name="blockSize"/> bytes that keeps at most <paramref name="maxFreeBlocks"/> of them free.</summary>
    public LargeBlockMemoryPool(int blockSize, int maxFreeBlocks)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(blockSize);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFreeBlocks);
        this.blockSize = blockSize;
        this.maxFreeBlocks = maxFreeBlocks;
    }

    /// <inheritdoc />
    public override int MaxBufferSize => blockSize;

    /// <summary>How many returned blocks wait for the next rent.</summary>
    public int FreeBlocks => Volatile.Read(ref freeCount);

    /// <inheritdoc />
    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (minBufferSize > blockSize) throw new ArgumentOutOfRangeException(nameof(minBufferSize), minBufferSize, $"this pool's blocks hold {blockSize} bytes");
        if (free.TryDequeue(out var block)) Interlocked.Decrement(ref freeCount);
        // Pinned because every socket read and write pins its buffer anyway; these live apart from the young objects.
        else block = GC.AllocateUninitializedArray<byte>(blockSize, pinned: true);
        return new Block(this, block);
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        disposed = true;
        while (free.TryDequeue(out _)) Interlocked.Decrement(ref freeCount);
    }

    private void Return(byte[] block)
    {
        if (disposed) return;
        if (Interlocked.Increment(ref freeCount) <= maxFreeBlocks) free.Enqueue(block);
        else Interlocked.Decrement(ref freeCount);
    }

    private sealed class Block : IMemoryOwner<byte>
    {
        private readonly LargeBlockMemoryPool pool;
        private byte[]? array;

        public Block(LargeBlockMemoryPool pool, byte[] array)
        {
            this.pool = pool;
            this.array = array;
        }

        public Memory<byte> Memory => Volatile.Read(ref array) ?? throw new ObjectDisposedException(nameof(LargeBlockMemoryPool), "The block was returned to its pool");

        // Returned once however often it is disposed: a block handed out twice would mix two connections' bytes.
        public void Dispose()
        {
            if (Interlocked.Exchange(ref array, null) is { } a) pool.Return(a);
        }
    }
}
