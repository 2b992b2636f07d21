using System.Buffers.Binary;
using MuseumAR.Engine.Files;

namespace MuseumAR.Engine.Media;

/// <summary>
/// Writes a Motion-JPEG AVI file as its frames come: the headers first with their counts left
/// open, each JPEG picture as a chunk of the movie list, and at the end the index and the counts.
/// A file whose end could not be written (a full disk) is closed with its counts set for the frames
/// it holds and without the index, which players rebuild by walking the chunks, so it still plays.
/// </summary>
public sealed class AviVideoWriter
{
    /// <summary>The most bytes a file may hold: the first AVI format's limit, which every player reads.</summary>
    public const long MaxFileBytes = 1L << 30;

    private const int TotalFramesAt = 48, FlagsAt = 44, MaxBytesPerSecondAt = 36, SuggestedBufferAt = 60;
    private const int StreamLengthAt = 140, StreamBufferAt = 144, MovieSizeAt = 216, MovieTagAt = 220, FirstFrameAt = 224;
    private const uint HasIndex = 0x10, KeyFrame = 0x10;

    private readonly StreamedFile file;
    private readonly List<(uint Offset, uint Size)> index = new();
    private readonly byte[] word = new byte[4];
    private byte[] chunk = new byte[64 * 1024];
    private readonly int framesPerSecond;
    private int largest;
    private bool finished;

    private AviVideoWriter(StreamedFile file, int framesPerSecond)
    {
        this.file = file;
        this.framesPerSecond = framesPerSecond;
    }

    /// <summary>Starts a file of frames of a size at a whole number of frames per second, writing its headers.</summary>
    public static AviVideoWriter Begin(StreamedFile file, int width, int height, int framesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (width is < 1 or > 65535 || height is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(width), $"a video frame is 1 to 65535 pixels a side, got {width}x{height}");
        if (framesPerSecond is < 1 or > 1000) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), $"a video has 1 to 1000 frames per second, got {framesPerSecond}");
        var writer = new AviVideoWriter(file, framesPerSecond);
        file.Append(Headers(width, height, framesPerSecond));
        return writer;
    }

    /// <summary>Frames written so far.</summary>
    public int FrameCount => index.Count;

    /// <summary>Bytes the file holds so far.</summary>
    public long Length => file.Length;

    /// <summary>True when a frame of this many bytes, and the index after it, still fit in <see cref="MaxFileBytes"/>.</summary>
    public bool Fits(int frameBytes) => file.Length + 8 + frameBytes + 1 + 16L * (index.Count + 1) + 8 <= MaxFileBytes;

    /// <summary>Adds one JPEG picture as the next frame, in one write; a failure (a full disk) leaves the frames before it whole.</summary>
    public void WriteFrame(ReadOnlySpan<byte> jpeg)
    {
        if (finished) throw new InvalidOperationException("the video is finished");
        var size = 8 + jpeg.Length + (jpeg.Length & 1);
        if (chunk.Length < size) chunk = new byte[size + size / 4];
        "00dc"u8.CopyTo(chunk);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), jpeg.Length);
        jpeg.CopyTo(chunk.AsSpan(8));
        if ((jpeg.Length & 1) == 1) chunk[8 + jpeg.Length] = 0;
        var at = file.Length;
        file.Append(chunk.AsSpan(0, size));
        index.Add(((uint)(at - MovieTagAt), (uint)jpeg.Length));
        largest = Math.Max(largest, jpeg.Length);
    }

    /// <summary>
    /// Ends the file: the index, then the counts in the headers; when the index cannot be added (a
    /// full disk) the counts are set without it. The file is closed either way; a failure to set the
    /// counts or to close is thrown once the file is closed. Returns the failure that kept the index
    /// out, or null when the file has its index.
    /// </summary>
    public Exception? Finish()
    {
        if (finished) return null;
        finished = true;
        try
        {
            var movieEnd = file.Length;
            var indexFailure = TryAppendIndex();
            Patch(movieEnd, indexFailure is null);
            return indexFailure;
        }
        finally
        {
            file.Close();
        }
    }

    private Exception? TryAppendIndex()
    {
        var bytes = new byte[8 + 16 * index.Count];
        "idx1"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 16 * index.Count);
        for (var i = 0; i < index.Count; i++)
        {
            var entry = bytes.AsSpan(8 + 16 * i);
            "00dc"u8.CopyTo(entry);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[4..], KeyFrame);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], index[i].Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], index[i].Size);
        }
        try
        {
            file.Append(bytes);
            return null;
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            // The frames are what matter: a file without its index is still read chunk by chunk.
            return e;
        }
    }

    private void Patch(long movieEnd, bool indexed)
    {
        void At(long offset, uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(word, value);
            file.WriteAt(offset, word);
        }
        At(4, (uint)(file.Length - 8));
        At(MovieSizeAt, (uint)(movieEnd - MovieTagAt));
        At(TotalFramesAt, (uint)index.Count);
        At(StreamLengthAt, (uint)index.Count);
        At(FlagsAt, indexed ? HasIndex : 0);
        At(SuggestedBufferAt, (uint)(largest + 8));
        At(StreamBufferAt, (uint)(largest + 8));
        At(MaxBytesPerSecondAt, (uint)Math.Min(uint.MaxValue, (long)largest * framesPerSecond));
    }

    // RIFF 'AVI ', the header list (main header, one video stream's header and picture format),
    // then the movie list's tag; the sizes and counts that depend on the frames are written as 0
    // and set by Finish.
    private static byte[] Headers(int width, int height, int fps)
    {
        var h = new byte[FirstFrameAt];
        var at = 0;
        void Tag(ReadOnlySpan<byte> fourCc) { fourCc.CopyTo(h.AsSpan(at)); at += 4; }
        void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(at), v); at += 4; }
        void U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(at), v); at += 2; }
        Tag("RIFF"u8); U32(0); Tag("AVI "u8);
        Tag("LIST"u8); U32(192); Tag("hdrl"u8);
        Tag("avih"u8); U32(56);
        U32((uint)(1_000_000 / fps)); U32(0); U32(0); U32(HasIndex); U32(0); U32(0); U32(1); U32(0);
        U32((uint)width); U32((uint)height); U32(0); U32(0); U32(0); U32(0);
        Tag("LIST"u8); U32(116); Tag("strl"u8);
        Tag("strh"u8); U32(56);
        Tag("vids"u8); Tag("MJPG"u8); U32(0); U16(0); U16(0); U32(0);
        U32(1); U32((uint)fps); U32(0); U32(0); U32(0); U32(uint.MaxValue); U32(0);
        U16(0); U16(0); U16((ushort)width); U16((ushort)height);
        Tag("strf"u8); U32(40);
        U32(40); U32((uint)width); U32((uint)height); U16(1); U16(24);
        Tag("MJPG"u8); U32((uint)(width * height * 3)); U32(0); U32(0); U32(0); U32(0);
        Tag("LIST"u8); U32(0); Tag("movi"u8);
        System.Diagnostics.Debug.Assert(at == FirstFrameAt, "the headers' layout and the offsets patched later disagree");
        return h;
    }
}
