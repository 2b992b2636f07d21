using System.Diagnostics.CodeAnalysis;

namespace MuseumAR.Engine.Files;

/// <summary>
/// A file the app writes piece by piece (a recording): bytes added at its end, bytes it already
/// holds rewritten in place (a header that counts what came after it), and closed once. Each add
/// goes straight to the file system, unbuffered, so a full disk refuses the add that meets it and
/// everything before stays in the file. Used by one thread at a time.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Part of the file service: the one file stream it hands out, whose every operation it checks and reports.")]
public sealed class StreamedFile
{
    private readonly FileService files;
    private readonly FileStream stream;
    private bool closed;

    internal StreamedFile(FileService files, string path, FileStream stream)
    {
        this.files = files;
        Path = path;
        this.stream = stream;
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>Bytes in the file so far.</summary>
    public long Length { get; private set; }

    /// <summary>Adds bytes at the end; on a failure (a full disk) the file keeps what it held before, and may hold part of these bytes past <see cref="Length"/>.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        ThrowIfClosed();
        files.CheckStreamed(FileOperation.Append, Path);
        stream.Position = Length;
        stream.Write(bytes);
        Length += bytes.Length;
    }

    /// <summary>Rewrites bytes the file already holds, from <paramref name="offset"/>; it never makes the file longer.</summary>
    public void WriteAt(long offset, ReadOnlySpan<byte> bytes)
    {
        ThrowIfClosed();
        if (offset < 0 || offset + bytes.Length > Length) throw new ArgumentOutOfRangeException(nameof(offset), $"bytes {offset}..{offset + bytes.Length} are not all in a file of {Length} bytes");
        files.CheckStreamed(FileOperation.Write, Path);
        stream.Position = offset;
        stream.Write(bytes);
    }

    /// <summary>
    /// Cuts off what a failed add left past <see cref="Length"/>, flushes the file to disk and closes
    /// it, then reports it; a failure to flush still closes it and is thrown after the report.
    /// </summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        Exception? failure = null;
        try
        {
            if (stream.Length > Length) stream.SetLength(Length);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            failure = e;
        }
        finally
        {
            stream.Dispose();
        }
        files.ReportStreamed(Path);
        if (failure is not null) throw failure;
    }

    private void ThrowIfClosed()
    {
        if (closed) throw new ObjectDisposedException(nameof(StreamedFile), $"'{Path}' is closed");
    }
}
