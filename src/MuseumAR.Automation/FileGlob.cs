using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.RegularExpressions;

namespace MuseumAR.Automation;

/// <summary>
/// A file pattern relative to the data directory: "/" between folders, "*" any run of characters
/// within one name, "?" one character. It never reaches outside the data directory.
/// </summary>
public sealed class FileGlob
{
    private readonly Regex regex;

    private FileGlob(string pattern, Regex regex)
    {
        Pattern = pattern;
        this.regex = regex;
    }

    /// <summary>The pattern as written.</summary>
    public string Pattern { get; }

    /// <summary>Parses a pattern; throws a <see cref="ScriptException"/> for one that is absolute or climbs out with "..".</summary>
    public static FileGlob Parse(string pattern, int line)
    {
        var p = pattern.Replace('\\', '/');
        if (p.Length == 0 || p.StartsWith('/') || Path.IsPathRooted(p))
            throw new ScriptException(line, $"file pattern '{pattern}' must be relative to the data directory");
        if (p.Split('/').Any(s => s is ".." or "." or ""))
            throw new ScriptException(line, $"file pattern '{pattern}' must not contain '.', '..' or an empty folder name");
        var sb = new StringBuilder("^");
        foreach (var c in p)
            sb.Append(c switch { '*' => "[^/]*", '?' => "[^/]", _ => Regex.Escape(c.ToString()) });
        sb.Append('$');
        return new FileGlob(pattern, new Regex(sb.ToString(), RegexOptions.CultureInvariant));
    }

    /// <summary>True when a relative path ("persistent/a/b.json") matches.</summary>
    public bool Matches(string relativePath) => regex.IsMatch(relativePath);

    /// <summary>The matching files under a data directory, relative to it, in ordinal order.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "A script checks what the app left in its data directory from outside the app, as a person would look.")]
    public List<string> Find(string dataDirectory)
    {
        var found = new List<string>();
        if (!Directory.Exists(dataDirectory)) return found;
        foreach (var file in Directory.EnumerateFiles(dataDirectory, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(dataDirectory, file).Replace(Path.DirectorySeparatorChar, '/');
            if (Matches(rel)) found.Add(rel);
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>What a search found, as an expect line tells it: the count and the first five paths.</summary>
    public static string Seen(IReadOnlyList<string> found) =>
        found.Count == 0 ? "no file matches" : $"{found.Count} file(s) match: {string.Join(", ", found.Take(5))}{(found.Count > 5 ? ", …" : "")}";

    /// <inheritdoc />
    public override string ToString() => Pattern;
}
