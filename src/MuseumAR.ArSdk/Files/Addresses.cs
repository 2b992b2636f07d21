namespace MuseumAR.ArSdk.Files;

/// <summary>Turns paths into addresses a player can open.</summary>
public static class Addresses
{
    /// <summary>A local path becomes a file:// address; a value that already is an address (it has a scheme), or is empty, passes unchanged.</summary>
    public static string PathToAddress(string? path)
    {
        if (string.IsNullOrEmpty(path)) return path ?? "";
        if (IsAddress(path)) return path;
        return new Uri(Path.GetFullPath(path)).AbsoluteUri;
    }

    private static bool IsAddress(string value)
    {
        var colon = value.IndexOf("://", StringComparison.Ordinal);
        if (colon <= 1) return false; // "C://" style drive letters are paths
        for (var i = 0; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(value[i]) || value[i] is '+' or '-' or '.')) return false;
        return char.IsAsciiLetter(value[0]);
    }
}
