namespace MuseumAR.Engine.Files;

/// <summary>Which exceptions mean that a file could not be used (missing, locked, refused, full disk) rather than a fault of the code.</summary>
public static class FileFailure
{
    /// <summary>True for an I/O error or a refused access: the failures a caller at a file boundary logs and turns into its result.</summary>
    public static bool Is(Exception e) => e is IOException or UnauthorizedAccessException;
}
