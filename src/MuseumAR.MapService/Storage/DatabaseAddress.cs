using Npgsql;

namespace MuseumAR.MapService.Storage;

/// <summary>
/// The PostgreSQL database the service keeps its maps in, from --database: a URL
/// (postgres://user:password@host:port/database?setting=value) or a key=value connection string.
/// The password is a secret: <see cref="Display"/> is what logs and messages show instead.
/// </summary>
public sealed class DatabaseAddress
{
    // The URL query settings people write for PostgreSQL's own tools, and the connection string's names for them.
    private static readonly Dictionary<string, string> QueryNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sslmode"] = "SSL Mode",
        ["application_name"] = "Application Name",
        ["connect_timeout"] = "Timeout",
        ["options"] = "Options",
    };

    private DatabaseAddress(NpgsqlConnectionStringBuilder settings)
    {
        ConnectionString = settings.ConnectionString;
        HasPassword = !string.IsNullOrEmpty(settings.Password);
        var user = string.IsNullOrEmpty(settings.Username) ? "" : Uri.EscapeDataString(settings.Username) + (string.IsNullOrEmpty(settings.Password) ? "" : ":***") + "@";
        Display = $"postgres://{user}{settings.Host}:{settings.Port}/{Uri.EscapeDataString(settings.Database ?? "")}";
    }

    /// <summary>What Npgsql connects with (holds the password: never log it).</summary>
    public string ConnectionString { get; }

    /// <summary>True when the address carries a password.</summary>
    public bool HasPassword { get; }

    /// <summary>The address as a URL with the password masked.</summary>
    public string Display { get; }

    /// <inheritdoc/>
    public override string ToString() => Display;

    /// <summary>True for text that names a PostgreSQL database rather than something else.</summary>
    public static bool IsUrl(string text) =>
        text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads --database's value; throws <see cref="ArgumentException"/> naming what is wrong (never echoing the value, which may hold a password).</summary>
    public static DatabaseAddress Parse(string text)
    {
        var settings = IsUrl(text) ? FromUrl(text) : FromConnectionString(text);
        if (string.IsNullOrEmpty(settings.Host)) throw new ArgumentException("--database names no host");
        if (string.IsNullOrEmpty(settings.Database)) throw new ArgumentException("--database names no database");
        return new DatabaseAddress(settings);
    }

    private static NpgsqlConnectionStringBuilder FromUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || string.IsNullOrEmpty(url.Host))
            throw new ArgumentException("--database is not a postgres://user:password@host:port/database URL");
        var settings = new NpgsqlConnectionStringBuilder { Host = url.Host.Trim('[', ']') };
        if (!url.IsDefaultPort && url.Port > 0) settings.Port = url.Port;
        if (url.UserInfo.Length > 0)
        {
            var colon = url.UserInfo.IndexOf(':');
            settings.Username = Uri.UnescapeDataString(colon < 0 ? url.UserInfo : url.UserInfo[..colon]);
            if (colon >= 0) settings.Password = Uri.UnescapeDataString(url.UserInfo[(colon + 1)..]);
        }
        settings.Database = Uri.UnescapeDataString(url.AbsolutePath.TrimStart('/'));
        foreach (var pair in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            try
            {
                settings[QueryNames.GetValueOrDefault(name, name)] = value;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                throw new ArgumentException($"--database: the setting '{name}' is unknown or its value is not valid");
            }
        }
        return settings;
    }

    private static NpgsqlConnectionStringBuilder FromConnectionString(string text)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(text);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
        {
            throw new ArgumentException("--database is neither a postgres:// URL nor a connection string of known settings (Host=…;Database=…)");
        }
    }
}
