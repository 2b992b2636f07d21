namespace MuseumAR.Device.Sharing;

/// <summary>
/// What the simulated share sheet lists for one share: where it came from, its title, MIME type,
/// file (or stream address), subject and text, and the game time it was shared at. The lines to
/// draw are made once here, so drawing the sheet every frame allocates nothing.
/// </summary>
public sealed class SharedItem(string via, string? title, string? mimeType, string? file, string? subject, string? text, double time)
{
    /// <summary>The value of <see cref="Via"/> for an Android intent started by the app.</summary>
    public const string ViaIntent = "intent";

    /// <summary>The value of <see cref="Via"/> for the native share-sheet plugin.</summary>
    public const string ViaPlugin = "share plugin";

    /// <summary>"intent" or "share plugin".</summary>
    public string Via { get; } = via;

    /// <summary>The chooser's title for an intent (else its action); null for the plugin.</summary>
    public string? Title { get; } = title;

    /// <summary>The MIME type given, or null.</summary>
    public string? MimeType { get; } = mimeType;

    /// <summary>The shared file's path or stream address, or null.</summary>
    public string? File { get; } = file;

    /// <summary>The subject the share came with, or null when it had none.</summary>
    public string? Subject { get; } = subject;

    /// <summary>The text sent along, or null.</summary>
    public string? Text { get; } = text;

    /// <summary>Game time of the share, in seconds.</summary>
    public double Time { get; } = time;

    /// <summary>The sheet's lines, first the heading, then one per thing shared.</summary>
    public IReadOnlyList<string> Lines { get; } = LinesOf(title, mimeType, file, subject, text);

    private static List<string> LinesOf(string? title, string? mimeType, string? file, string? subject, string? text)
    {
        var lines = new List<string> { title is null ? "Share" : $"Share: {title}" };
        if (file is not null) lines.Add($"file: {file}");
        if (mimeType is not null) lines.Add($"type: {mimeType}");
        if (subject is not null) lines.Add($"subject: {subject}");
        if (text is not null) lines.Add($"text: {text}");
        return lines;
    }
}
