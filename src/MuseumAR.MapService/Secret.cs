namespace MuseumAR.MapService;

/// <summary>
/// A secret setting (the key, the database's address with its password) from one of three places:
/// the command line (which every local user can read in the process list, so it is warned about),
/// a file that only the service's user may read, or the environment.
/// </summary>
public static class Secret
{
    /// <summary>
    /// The secret, or null when none of the three gives it. <paramref name="option"/> is the
    /// command-line form's name (--api-key), whose file form is that name and "-file". Throws
    /// <see cref="InvalidOperationException"/> naming what is wrong, never showing the secret.
    /// </summary>
    public static string? Resolve(string? value, string? file, string option, string variable, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(value) && !string.IsNullOrEmpty(file))
            throw new InvalidOperationException($"{option} and {option}-file both give it: give one");
        if (!string.IsNullOrEmpty(file)) return ReadFile(file, option + "-file");
        if (!string.IsNullOrEmpty(value)) return value;
        var fromEnvironment = environment(variable);
        return string.IsNullOrWhiteSpace(fromEnvironment) ? null : fromEnvironment.Trim();
    }

    private static string ReadFile(string path, string option)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidOperationException($"{option}: cannot read '{path}': {e.Message}");
        }
        // Written with an editor or echo, the file ends in a line break that is not part of the secret.
        text = text.Trim();
        if (text.Length == 0) throw new InvalidOperationException($"{option}: '{path}' is empty");
        if (text.Contains('\n')) throw new InvalidOperationException($"{option}: '{path}' holds more than one line");
        return text;
    }
}
