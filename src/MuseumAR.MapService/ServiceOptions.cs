using Microsoft.Extensions.Configuration;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService;

/// <summary>What the service was started with; read from configuration so a test host can set it too.</summary>
public sealed class ServiceOptions
{
    /// <summary>Configuration section the command line's options land in.</summary>
    public const string Section = "MapService";

    /// <summary>Largest map body accepted.</summary>
    public const long DefaultMaxMapBytes = 512L * 1024 * 1024;

    /// <summary>Largest preview accepted.</summary>
    public const long DefaultMaxPreviewBytes = 16L * 1024 * 1024;

    /// <summary>Largest features file accepted (a descriptor and an error per point: 8 MB a million points).</summary>
    public const long DefaultMaxFeaturesBytes = 64L * 1024 * 1024;

    /// <summary>How long an upload may send nothing before it is cut off.</summary>
    public static readonly TimeSpan DefaultUploadIdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Most uploads taken in at once.</summary>
    public const int DefaultMaxUploads = 32;

    /// <summary>Most bytes that uploads in progress may hold at once (in incoming/, or in open transactions).</summary>
    public const long DefaultMaxIncomingBytes = 4L * 1024 * 1024 * 1024;

    /// <summary>The folder of the SQLite database and the maps' files; null when the maps are kept in PostgreSQL.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The PostgreSQL database the maps are kept in; null for SQLite under <see cref="DataDirectory"/>.</summary>
    public DatabaseAddress? Database { get; init; }

    /// <summary>The key writes need as a bearer token; null when writes are open.</summary>
    public string? ApiKey { get; init; }

    /// <summary>When true reads need the key as well.</summary>
    public bool Private { get; init; }

    /// <summary>Largest map body accepted.</summary>
    public long MaxMapBytes { get; init; } = DefaultMaxMapBytes;

    /// <summary>Largest preview accepted.</summary>
    public long MaxPreviewBytes { get; init; } = DefaultMaxPreviewBytes;

    /// <summary>Largest features file accepted.</summary>
    public long MaxFeaturesBytes { get; init; } = DefaultMaxFeaturesBytes;

    /// <summary>How long an upload may send nothing before it is cut off (408), whatever it sent before.</summary>
    public TimeSpan UploadIdleTimeout { get; init; } = DefaultUploadIdleTimeout;

    /// <summary>Most uploads taken in at once; one more is answered 503 with Retry-After.</summary>
    public int MaxUploads { get; init; } = DefaultMaxUploads;

    /// <summary>Most bytes that uploads in progress may hold at once; an upload that would pass it is answered 503 with Retry-After.</summary>
    public long MaxIncomingBytes { get; init; } = DefaultMaxIncomingBytes;

    /// <summary>The environment variable that may hold the key.</summary>
    public const string ApiKeyVariable = "MUSEUMAR_API_KEY";

    /// <summary>The environment variable that may hold the database's address.</summary>
    public const string DatabaseVariable = "MUSEUMAR_DATABASE";

    /// <summary>Reads the options from the configuration's section and, for the secrets, the process's environment; throws naming the setting that is wrong.</summary>
    public static ServiceOptions From(IConfiguration configuration) => From(configuration, Environment.GetEnvironmentVariable);

    /// <summary>Reads the options from the configuration's section, the secrets also from <paramref name="environment"/>.</summary>
    public static ServiceOptions From(IConfiguration configuration, Func<string, string?> environment)
    {
        var s = configuration.GetSection(Section);
        var data = s["Data"];
        var database = Secret.Resolve(s["Database"], s["DatabaseFile"], "--database", DatabaseVariable, environment);
        if (!string.IsNullOrWhiteSpace(data) && !string.IsNullOrWhiteSpace(database))
            throw new InvalidOperationException(string.IsNullOrEmpty(s["Database"]) && string.IsNullOrEmpty(s["DatabaseFile"])
                ? $"--data and {DatabaseVariable} name two stores: give one (unset {DatabaseVariable} to keep the maps in SQLite)"
                : "--data and --database name two stores: give one (--data DIR for SQLite, --database URL for PostgreSQL)");
        if (string.IsNullOrWhiteSpace(data) && string.IsNullOrWhiteSpace(database))
            throw new InvalidOperationException("the map service needs a data directory (--data DIR) or a database (--database postgres://…)");
        DatabaseAddress? address;
        try { address = string.IsNullOrWhiteSpace(database) ? null : DatabaseAddress.Parse(database); }
        catch (ArgumentException e) { throw new InvalidOperationException(e.Message); }
        if (address is null && File.Exists(data)) throw new InvalidOperationException($"--data: '{data}' is a file, not a folder");
        var key = Secret.Resolve(s["ApiKey"], s["ApiKeyFile"], "--api-key", ApiKeyVariable, environment);
        var isPrivate = bool.TryParse(s["Private"], out var p) && p;
        if (isPrivate && string.IsNullOrEmpty(key)) throw new InvalidOperationException("--private needs a key (--api-key-file, --api-key or MUSEUMAR_API_KEY): without one nobody could read");
        return new ServiceOptions
        {
            DataDirectory = address is null ? Path.GetFullPath(data!) : null,
            Database = address,
            ApiKey = string.IsNullOrEmpty(key) ? null : key,
            Private = isPrivate,
            MaxMapBytes = long.TryParse(s["MaxMapBytes"], out var m) && m > 0 ? m : DefaultMaxMapBytes,
            MaxPreviewBytes = long.TryParse(s["MaxPreviewBytes"], out var v) && v > 0 ? v : DefaultMaxPreviewBytes,
            MaxFeaturesBytes = long.TryParse(s["MaxFeaturesBytes"], out var f) && f > 0 ? f : DefaultMaxFeaturesBytes,
            UploadIdleTimeout = TimeSpan.FromSeconds(Positive(s, "UploadIdleSeconds", DefaultUploadIdleTimeout.TotalSeconds, "a number of seconds")),
            MaxUploads = (int)Positive(s, "MaxUploads", DefaultMaxUploads, "a whole number", int.MaxValue),
            MaxIncomingBytes = (long)Positive(s, "MaxIncomingBytes", DefaultMaxIncomingBytes, "a whole number of bytes", long.MaxValue),
        };
    }

    private static double Positive(IConfigurationSection s, string name, double fallback, string what, double? wholeUpTo = null)
    {
        var text = s[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
            || !(value > 0) || double.IsInfinity(value) || (wholeUpTo is { } max && (value != Math.Floor(value) || value > max)))
            throw new InvalidOperationException($"{Section}:{name} must be {what} above 0, not '{text}'");
        return value;
    }
}
