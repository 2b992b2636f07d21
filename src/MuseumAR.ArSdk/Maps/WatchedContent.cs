using System.Net;
using System.Net.Http.Headers;

namespace MuseumAR.ArSdk.Maps;

/// <summary>A request body sent in chunks, each one telling the stall watch that bytes moved.</summary>
internal sealed class WatchedContent : HttpContent
{
    private const int Chunk = 64 * 1024;
    private readonly byte[] bytes;
    private readonly StallWatch watch;

    public WatchedContent(byte[] bytes, string type, StallWatch watch)
    {
        this.bytes = bytes;
        this.watch = watch;
        Headers.ContentType = new MediaTypeHeaderValue(type);
    }

    protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (var at = 0; at < bytes.Length; at += Chunk)
        {
            watch.Token.ThrowIfCancellationRequested();
            stream.Write(bytes, at, Math.Min(Chunk, bytes.Length - at));
            watch.Moved();
        }
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (var at = 0; at < bytes.Length; at += Chunk)
        {
            await stream.WriteAsync(bytes.AsMemory(at, Math.Min(Chunk, bytes.Length - at)), watch.Token);
            watch.Moved();
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override bool TryComputeLength(out long length)
    {
        length = bytes.Length;
        return true;
    }
}
