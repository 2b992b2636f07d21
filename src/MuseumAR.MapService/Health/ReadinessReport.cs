namespace MuseumAR.MapService.Health;

/// <summary>
/// The outcome of the readiness checks: for each, null or "" when it passed, else what is wrong.
/// <paramref name="DataDirectory"/> is null when the store keeps no files (PostgreSQL).
/// </summary>
public sealed record ReadinessReport(string? Database, string? DataDirectory)
{
    /// <summary>True when every check passed.</summary>
    public bool Ready => Database is null && string.IsNullOrEmpty(DataDirectory);

    /// <summary>What is wrong, in one line.</summary>
    public string Summary => string.Join("; ", new[] { Database, DataDirectory }.Where(p => !string.IsNullOrEmpty(p)));

    /// <summary>Each check's state as the answer shows it.</summary>
    public Dictionary<string, string> Checks()
    {
        var checks = new Dictionary<string, string> { ["database"] = Database ?? "ok" };
        if (DataDirectory is not null) checks["dataDirectory"] = DataDirectory.Length == 0 ? "ok" : DataDirectory;
        return checks;
    }
}
