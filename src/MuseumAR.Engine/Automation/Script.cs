using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation;

/// <summary>A parsed script: every line checked, ready to run against an app.</summary>
public sealed class Script
{
    private Script(IReadOnlyList<ScriptCommand> commands) => Commands = commands;

    /// <summary>The commands in the order they run.</summary>
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>Parses script text; throws a <see cref="ScriptException"/> ("line N: …") for the first wrong line.</summary>
    public static Script Parse(string text) => new(ScriptParser.Parse(text));

    /// <summary>The largest script file read.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>Reads and parses a script file; a file that cannot be read (not a regular file, above 16 MiB) is a <see cref="ScriptException"/> too.</summary>
    public static Script Load(string path)
    {
        string text;
        try
        {
            // The script is the user's own choice, so a link to it may point anywhere.
            var bytes = new Files.FileService("/").ReadAllBytes(path, MaxFileBytes);
            using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException(0, $"cannot read the script '{path}': {e.Message}");
        }
        return Parse(text);
    }
}
