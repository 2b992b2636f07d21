using Microsoft.Data.Sqlite;
using Npgsql;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// What a failure of a store means to its caller: the disk is full, the database does not answer,
/// or a pooled connection was broken under the call (worth one more try). Each store's own
/// exceptions are read here, so the API answers them the same way whichever store failed.
/// </summary>
public static class StoreFaults
{
    // ENOSPC and EDQUOT on Linux; EDQUOT on macOS; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static readonly int[] DiskFullResults = [28, 122, 69, unchecked((int)0x80070070), unchecked((int)0x80070027)];

    /// <summary>True when <paramref name="e"/> says the disk (or the database's) has no room left.</summary>
    public static bool IsDiskFull(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 13, // SQLITE_FULL
        PostgresException p => p.SqlState == PostgresErrorCodes.DiskFull,
        IOException io => DiskFullResults.Contains(io.HResult),
        _ => e.InnerException is { } inner && IsDiskFull(inner),
    };

    /// <summary>True when <paramref name="e"/> says the database cannot be reached or cannot work at all, rather than that a statement was wrong.</summary>
    public static bool IsOutage(Exception e) => e switch
    {
        // BUSY, LOCKED, READONLY, IOERR, CORRUPT, CANTOPEN, NOTADB: the file, not the statement.
        SqliteException s => s.SqliteErrorCode is 5 or 6 or 8 or 10 or 11 or 14 or 26,
        // Connection faults, operator intervention (shutdown, start-up), insufficient resources, system errors.
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57", StringComparison.Ordinal)
            || p.SqlState.StartsWith("53", StringComparison.Ordinal) || p.SqlState.StartsWith("58", StringComparison.Ordinal),
        // Without the server's own answer: the connection could not be made, timed out or broke.
        NpgsqlException => true,
        _ => false,
    };

    /// <summary>
    /// True when an established connection turned out dead: the server ended it (a restart, a
    /// failover) or its socket broke. The statement never ran on a server that went away; a call
    /// that failed so may be made once more on a fresh connection. A connection that could not be
    /// made at all is not one of these (trying again at once would only wait twice as long).
    /// </summary>
    public static bool IsBrokenConnection(Exception e) => e switch
    {
        PostgresException p => p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown,
        NpgsqlException n => n.InnerException is IOException,
        _ => false,
    };
}
