using MuseumAR.Engine;

namespace MuseumAR.Device.Sharing;

/// <summary>
/// The native share-sheet plugin: one request, filled in by chained calls (a file with an optional
/// MIME type, a subject, a text) and then shared, which reports a "share" event and opens the
/// simulated share sheet. The sheet is not waited for.
/// </summary>
public sealed class ShareRequest
{
    private readonly EngineRuntime runtime;

    /// <summary>A new request for the given run.</summary>
    public ShareRequest(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
    }

    /// <summary>The file to share, or null.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The file's MIME type as given, or null (the receiving app guesses it).</summary>
    public string? MimeType { get; private set; }

    /// <summary>The subject set so far, or null when none was.</summary>
    public string? Subject { get; private set; }

    /// <summary>The text set so far, or null when none was.</summary>
    public string? Text { get; private set; }

    /// <summary>Adds the file to share; a request carries one file.</summary>
    public ShareRequest AddFile(string path, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (FilePath is not null)
            throw new InvalidOperationException($"this share request already holds the file '{FilePath}'; a request carries one file");
        FilePath = path;
        MimeType = mimeType;
        return this;
    }

    /// <summary>Sets the subject the share sheet offers with the file; returns the request for chaining.</summary>
    public ShareRequest SetSubject(string subject)
    {
        Subject = subject;
        return this;
    }

    /// <summary>Sets the text sent along with the file; returns the request for chaining.</summary>
    public ShareRequest SetText(string text)
    {
        Text = text;
        return this;
    }

    /// <summary>Shares: reports the request and opens the share sheet with it.</summary>
    public void Share()
    {
        runtime.Events.Report(new ShareEvent(FilePath, MimeType, Subject, Text));
        ShareSheet.For(runtime).Open(new SharedItem(SharedItem.ViaPlugin, null, MimeType, FilePath, Subject, Text, runtime.Clock.Time));
    }
}
