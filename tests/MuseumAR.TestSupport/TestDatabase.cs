using Npgsql;

namespace MuseumAR.TestSupport;

/// <summary>One database of the test server, for one test; dropped at its end.</summary>
public sealed class TestDatabase : IDisposable
{
    private readonly Action drop;

    internal TestDatabase(NpgsqlConnectionStringBuilder settings, Action drop)
    {
        this.drop = drop;
        ConnectionString = settings.ConnectionString;
        Url = $"postgres://{Uri.EscapeDataString(settings.Username!)}:{Uri.EscapeDataString(settings.Password ?? "")}@{settings.Host}:{settings.Port}/{settings.Database}";
    }

    /// <summary>The database as Npgsql's connection string.</summary>
    public string ConnectionString { get; }

    /// <summary>The database as a postgres:// URL, the form --database takes.</summary>
    public string Url { get; }

    public void Dispose() => drop();
}
