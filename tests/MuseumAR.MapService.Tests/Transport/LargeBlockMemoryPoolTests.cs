using System.Runtime.InteropServices;
using MuseumAR.MapService.Transport;

namespace MuseumAR.MapService.Tests.Transport;

public sealed class LargeBlockMemoryPoolTests
{
    [Theory]
    [InlineData(-1)] // the pool's own size
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2048)] // what the server's socket reads ask for
    [InlineData(LargeBlockMemoryPoolFactory.BlockSize)]
    public void Every_rent_up_to_the_block_size_gets_a_whole_block(int asked)
    {
        using var pool = new LargeBlockMemoryPoolFactory().Create();
        using var block = pool.Rent(asked);
        Assert.Equal(LargeBlockMemoryPoolFactory.BlockSize, block.Memory.Length);
        Assert.Equal(LargeBlockMemoryPoolFactory.BlockSize, pool.MaxBufferSize);
    }

    [Fact]
    public void A_rent_larger_than_a_block_is_refused_rather_than_handed_too_little()
    {
        using var pool = new LargeBlockMemoryPool(4096, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Rent(4097));
    }

    [Fact]
    public void A_block_disposed_twice_goes_back_once_so_two_renters_never_share_it()
    {
        using var pool = new LargeBlockMemoryPool(64, 4);
        var first = pool.Rent();
        var array = ArrayOf(first);
        first.Dispose();
        first.Dispose();
        Assert.Equal(1, pool.FreeBlocks);

        using var second = pool.Rent();
        using var third = pool.Rent();
        Assert.Same(array, ArrayOf(second)); // reused
        Assert.NotSame(ArrayOf(second), ArrayOf(third));
        Assert.Throws<ObjectDisposedException>(() => first.Memory);
    }

    [Fact]
    public void Only_so_many_returned_blocks_are_kept_after_a_burst()
    {
        using var pool = new LargeBlockMemoryPool(64, 2);
        var blocks = Enumerable.Range(0, 5).Select(_ => pool.Rent()).ToList();
        Assert.Equal(0, pool.FreeBlocks);
        blocks.ForEach(b => b.Dispose());
        Assert.Equal(2, pool.FreeBlocks);
    }

    [Fact]
    public void A_disposed_pool_rents_nothing_and_keeps_nothing_returned_to_it()
    {
        var pool = new LargeBlockMemoryPool(64, 4);
        var held = pool.Rent();
        pool.Rent().Dispose();
        Assert.Equal(1, pool.FreeBlocks);

        pool.Dispose();
        Assert.Equal(0, pool.FreeBlocks);
        held.Dispose(); // a connection ending after the server stopped
        Assert.Equal(0, pool.FreeBlocks);
        Assert.Throws<ObjectDisposedException>(() => pool.Rent());
    }

    [Fact]
    public void Blocks_rented_and_returned_on_many_threads_at_once_are_never_held_by_two()
    {
        using var pool = new LargeBlockMemoryPool(256, 8);
        var clashes = 0;
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
        {
            var tag = (byte)(worker + 1);
            for (var i = 0; i < 20_000; i++)
            {
                using var block = pool.Rent();
                var span = block.Memory.Span;
                span.Fill(tag);
                Thread.SpinWait(20);
                if (span.IndexOfAnyExcept(tag) >= 0) Interlocked.Increment(ref clashes);
            }
        });
        Assert.Equal(0, clashes);
        Assert.InRange(pool.FreeBlocks, 1, 8);
    }

    private static byte[] ArrayOf(System.Buffers.IMemoryOwner<byte> block) =>
        MemoryMarshal.TryGetArray<byte>(block.Memory, out var segment) ? segment.Array! : throw new InvalidOperationException("not an array block");
}
