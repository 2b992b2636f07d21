namespace MuseumAR.MapService;

/// <summary>
/// The service's own options, taken off the command line before the web host sees the rest
/// (--urls and the host's other settings pass through untouched).
/// </summary>
public sealed class CommandLine
{
    /// <summary>What --help prints.</summary>
    public const string Usage = """
        museumar-mapservice [options]
          --data DIR           keep the maps in SQLite in DIR (created when missing)
          --database-file FILE keep the maps in PostgreSQL instead, for several instances on one database,
                               at the address in FILE: postgres://user:password@host:port/database, or
                               a connection string (Host=…;Database=…); the schema is created or
                               migrated at start. Or in MUSEUMAR_DATABASE, or --database URL (which
                               shows the password to every local user in the process list)
          --urls URLS          where to listen, e.g. http://127.0.0.1:5080 (default http://127.0.0.1:5080)
          --api-key-file FILE  writes (host, delete, layout) need "Authorization: Bearer KEY", the key
                               being FILE's one line. Or in MUSEUMAR_API_KEY, or --api-key KEY (which
                               shows the key to every local user in the process list)
          --private            reads need the key too (needs a key)
          --log-format FORMAT  text (the default) or json: one JSON object a line, with each
                               request's id (also sent back in the X-Request-Id header)
          --help               print this and exit
        Settings of uploads in progress (--MapService:NAME VALUE, or MapService__NAME in the environment):
          UploadIdleSeconds N  cut off an upload that sends no byte for N s (default 30): 408
          MaxUploads N         uploads taken in at once (default 32); beyond, 503 with Retry-After
          MaxIncomingBytes N   bytes the uploads in progress may hold together (default 4294967296)
        """;

    /// <summary>Settings for the configuration's <see cref="ServiceOptions.Section"/>.</summary>
    public Dictionary<string, string?> Settings { get; } = new();

    /// <summary>Arguments left for the web host.</summary>
    public List<string> HostArgs { get; } = new();

    /// <summary>One line each about options given in a way that exposes a secret; logged as warnings at start.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>True when --help was asked for.</summary>
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with one message naming what is wrong.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        var hasUrls = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains('='))
            {
                // A host setting written --name=value (the test host passes its own this way).
                hasUrls |= a.StartsWith("--urls=", StringComparison.Ordinal);
                c.HostArgs.Add(a);
                continue;
            }
            switch (a)
            {
                case "--help" or "-h":
                    c.Help = true;
                    break;
                case "--data":
                    c.Settings[$"{ServiceOptions.Section}:Data"] = Value(args, ref i, a, "DIR");
                    break;
                case "--database":
                    var database = Value(args, ref i, a, "URL");
                    c.Settings[$"{ServiceOptions.Section}:Database"] = database;
                    if (HoldsPassword(database))
                        c.Warnings.Add($"the password in --database is visible to every local user in the process list; use --database-file FILE or {ServiceOptions.DatabaseVariable}");
                    break;
                case "--database-file":
                    c.Settings[$"{ServiceOptions.Section}:DatabaseFile"] = Value(args, ref i, a, "FILE");
                    break;
                case "--api-key":
                    c.Settings[$"{ServiceOptions.Section}:ApiKey"] = Value(args, ref i, a, "KEY");
                    c.Warnings.Add($"--api-key is visible to every local user in the process list; use --api-key-file FILE or {ServiceOptions.ApiKeyVariable}");
                    break;
                case "--api-key-file":
                    c.Settings[$"{ServiceOptions.Section}:ApiKeyFile"] = Value(args, ref i, a, "FILE");
                    break;
                case "--log-format":
                    var format = Value(args, ref i, a, "FORMAT (text or json)");
                    if (format is not ("text" or "json")) throw new ArgumentException($"--log-format is text or json, not '{format}'");
                    c.Settings[$"{ServiceOptions.Section}:LogFormat"] = format;
                    break;
                case "--private":
                    c.Settings[$"{ServiceOptions.Section}:Private"] = "true";
                    break;
                case "--urls":
                    hasUrls = true;
                    c.HostArgs.Add(a);
                    c.HostArgs.Add(Value(args, ref i, a, "URLS"));
                    break;
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{a}'");
                    // Other host settings (--environment and the like) go through as name/value pairs;
                    // one without a value is most likely a mistyped option of the service's own.
                    if (i + 1 >= args.Count) throw new ArgumentException($"unknown option '{a}' (settings of the web host take a value: {a} VALUE)");
                    c.HostArgs.Add(a);
                    c.HostArgs.Add(Value(args, ref i, a, "VALUE"));
                    break;
            }
        }
        if (!hasUrls) { c.HostArgs.Add("--urls"); c.HostArgs.Add("http://127.0.0.1:5080"); }
        return c;
    }

    private static bool HoldsPassword(string database)
    {
        try { return Storage.DatabaseAddress.Parse(database).HasPassword; }
        catch (ArgumentException) { return false; } // refused with its own message once the options are read
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option, string what)
    {
        if (i + 1 >= args.Count) throw new ArgumentException($"{option} needs {what}");
        var v = args[++i];
        if (string.IsNullOrWhiteSpace(v) || v.Contains('\0')) throw new ArgumentException($"{option} needs {what}, got '{v}'");
        return v;
    }
}
