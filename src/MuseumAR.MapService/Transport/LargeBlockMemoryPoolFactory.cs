using System.Buffers;
using Microsoft.AspNetCore.Connections;

namespace MuseumAR.MapService.Transport;

/// <summary>
/// The memory pools the server's connections read and write through. The server's own pools hand
/// out 4 KB blocks, and a socket read never fills more than one block, so a 12 MB map arrived in
/// about 3,000 reads, each a trip through the connection's pipe and the thread pool: receiving the
/// body alone took 2.5× what a plain socket needs. With 64 KB blocks a read takes what the socket
/// has, and the server keeps up with the socket (bench/README.md).
/// </summary>
public sealed class LargeBlockMemoryPoolFactory : IMemoryPoolFactory<byte>
{
    /// <summary>The size of every block handed out.</summary>
    public const int BlockSize = 64 * 1024;

    /// <summary>
    /// How many free blocks each pool keeps (16 MB); more are made when needed and dropped when
    /// returned. A response written in one piece is buffered whole before it is sent (12 MB for a
    /// map answered from memory), and the server's own pools keep all of that for reuse too.
    /// </summary>
    public const int MaxFreeBlocks = 256;

    /// <inheritdoc />
    public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => new LargeBlockMemoryPool(BlockSize, MaxFreeBlocks);
}
