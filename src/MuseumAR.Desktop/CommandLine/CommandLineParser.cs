using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.RegularExpressions;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Desktop.CommandLine;

/// <summary>Reads the desktop program's command line into host settings, or one error that names the option and the bad value.</summary>
public static partial class CommandLineParser
{
    /// <summary>The program's name in messages.</summary>
    public const string ProgramName = "museumar";

    /// <summary>The text --help prints.</summary>
    public const string Usage = """
        museumar [options]
          --data-dir DIR       root of every directory the app uses (default: the user's data directory in
                               the window; a fresh temporary one for a scripted run, removed at its end)
          --keep-data          with --script and no --data-dir: keep the temporary data directory
          --platform NAME      desktop (default), editor, android or ios: what the engine reports
          --android-api N      API level that the simulated Android reports (default 28)
          --scene NAME         first scene (default: the launcher)
          --screen WxH         screen size in pixels (default 1080x1920)
          --window WxH         window size on the desktop (the screen is drawn scaled into it; default 540x960)
          --headless           no window and no native library; needs --script
          --script FILE        play FILE, then exit
          --trace FILE         write the trace to FILE (JSON lines)
          --step SECONDS       fixed frame step (default 1/60); always fixed with --script
          --now DATETIME       local date and time at start, ISO 8601 without zone (default: the clock)
          --seed N             seed of every random choice of the simulation (default 1 with --script;
                               otherwise a fresh seed, logged at start and written by --record)
          --sensing MODE       exact (default): every pose and point is the hall's truth; device: noisy
                               features, drifting tracking and localization by matching, as a phone senses
                               (modelled); vision: from the camera image, features detected in the picture,
                               visual-inertial tracking, localization by descriptors and PnP (docs/sensing.md)
          --record FILE        in the window: write what the user does as a script to FILE, which replays the same run
                               (the window then runs on the fixed step)
          --stats N            in the window: run N frames, then print frame-time statistics
                               (with --script: of the script's last N frames)
          --hall NAME|FILE     the hall to sense: a shipped hall (hall, gallery) or a glTF file (.glb, or .gltf with
                               its buffers and images beside it); default: hall (docs/halls.md)
          --map-service URL    use the HTTP map service at URL (http or https) instead of the embedded one
          --map-service-key-file FILE  the key the map service wants for hosting (sent as a bearer token): FILE's
                               one line; else MUSEUMAR_MAP_SERVICE_KEY when set (docs/map-service.md)
          --map-service-key KEY  the same on the command line, where every local user can read it (warned about)
          --help               print this text

        Exit status: 0 done; 1 an expect or wait-until of the script failed; 2 a script that cannot run, a hall file
        that cannot be used or a bad command line.
        """;

    private static readonly string[] DateFormats =
    {
        "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd",
    };

    /// <summary>The environment variable that gives the map service's key when no option does.</summary>
    public const string KeyVariable = "MUSEUMAR_MAP_SERVICE_KEY";

    // A key is a line of text; a file much larger than that is not a key file.
    private const long MaxKeyFileBytes = 4096;

    /// <summary>
    /// Parses the arguments. Known scene names, when given, let a misspelt --scene fail here rather
    /// than at load; <paramref name="environment"/> (none when not given) is asked for the variables
    /// the options fall back on.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, IReadOnlyCollection<string>? sceneNames = null, Func<string, string?>? environment = null)
    {
        try { return ParseOrThrow(args, sceneNames, environment ?? (_ => null)); }
        catch (BadCommandLine e) { return CommandLineResult.Fail(e.Message); }
    }

    private static CommandLineResult ParseOrThrow(IReadOnlyList<string> args, IReadOnlyCollection<string>? sceneNames, Func<string, string?> environment)
    {
        var defaults = new EngineOptions();
        var engine = defaults;
        var host = new HostSettings();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stepGiven = false;
        var seedGiven = false;
        var warnings = new List<string>();

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h") return CommandLineResult.Help();
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new BadCommandLine($"unexpected argument '{arg}' (options start with --)");

            var name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (!seen.Add(name)) throw new BadCommandLine($"{name} is given twice");

            string Value(string what)
            {
                if (inline is not null)
                    return inline.Length > 0 ? inline : throw new BadCommandLine($"{name} needs a value ({what})");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new BadCommandLine($"{name} needs a value ({what})");
                return args[++i];
            }

            // A path reaches the file system as it stands, so a value the file system would refuse, or
            // would take for a file named by blanks, is refused here with the option's name.
            string PathValue(string what)
            {
                var value = Value(what);
                if (value.Length == 0) throw new BadCommandLine($"{name} needs a value ({what}), got an empty one");
                if (value.Contains('\0')) throw new BadCommandLine($"{name}: the path holds a NUL character ({what} must be a plain path)");
                if (string.IsNullOrWhiteSpace(value)) throw new BadCommandLine($"{name}: the path '{value}' is only blanks ({what} must name a file or folder)");
                return value;
            }

            void NoValue()
            {
                if (inline is not null) throw new BadCommandLine($"{name} takes no value, got '{inline}'");
            }

            switch (name)
            {
                case "--data-dir":
                    var data = Path.GetFullPath(PathValue("DIR"));
                    if (File.Exists(data)) throw new BadCommandLine($"{name}: '{data}' is a file, not a directory");
                    engine = engine with { DataDirectory = data };
                    host = host with { DataDirectoryGiven = true };
                    break;
                case "--keep-data": NoValue(); host = host with { KeepData = true }; break;
                case "--platform": engine = engine with { Platform = ParsePlatform(name, Value("NAME")) }; break;
                case "--android-api": host = host with { AndroidApiLevel = ParseInt(name, Value("N"), 1, 1000) }; break;
                case "--scene":
                    var scene = Value("NAME");
                    if (sceneNames is not null && !sceneNames.Contains(scene))
                        throw new BadCommandLine($"{name}: unknown scene '{scene}' (scenes: {string.Join(", ", sceneNames)})");
                    engine = engine with { FirstScene = scene };
                    break;
                case "--screen":
                    var (sw, sh) = ParseSize(name, Value("WxH"));
                    engine = engine with { ScreenWidth = sw, ScreenHeight = sh };
                    break;
                case "--window":
                    var (ww, wh) = ParseSize(name, Value("WxH"));
                    host = host with { WindowWidth = ww, WindowHeight = wh };
                    break;
                case "--headless": NoValue(); host = host with { Headless = true }; break;
                case "--script":
                    var script = PathValue("FILE");
                    if (!File.Exists(script)) throw new BadCommandLine($"{name}: no such file '{script}'");
                    host = host with { ScriptPath = Path.GetFullPath(script) };
                    break;
                case "--trace": host = host with { TracePath = Path.GetFullPath(PathValue("FILE")) }; break;
                case "--step": engine = engine with { Step = ParseStep(name, Value("SECONDS")) }; stepGiven = true; break;
                case "--now": engine = engine with { Now = ParseNow(name, Value("DATETIME")) }; break;
                case "--seed": engine = engine with { Seed = ParseInt(name, Value("N"), int.MinValue, int.MaxValue) }; seedGiven = true; break;
                case "--sensing":
                    engine = engine.WithLayer(engine.Layer<HallSenseOptions>() with { Sensing = ParseSensing(name, Value("MODE")) });
                    break;
                case "--record": host = host with { RecordPath = Path.GetFullPath(PathValue("FILE")) }; break;
                case "--stats": host = host with { StatsFrames = ParseInt(name, Value("N"), 1, 10_000_000) }; break;
                case "--hall": host = host with { HallChoice = PathValue("NAME|FILE") }; break;
                case "--map-service":
                    var url = Value("URL");
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(address.Query) || !string.IsNullOrEmpty(address.Fragment))
                        throw new BadCommandLine($"{name}: '{url}' is not an http:// or https:// address of a map service");
                    // The API's paths are relative to the address, so it must end in a slash.
                    host = host with { MapService = new Uri(address.AbsoluteUri.TrimEnd('/') + "/") };
                    break;
                case "--map-service-key":
                    var key = Value("KEY");
                    if (!IsKey(key)) throw new BadCommandLine($"{name} needs a key of visible characters");
                    host = host with { MapServiceKey = key };
                    warnings.Add($"{name} is visible to every local user in the process list; use --map-service-key-file FILE or {KeyVariable}");
                    break;
                case "--map-service-key-file":
                    host = host with { MapServiceKey = ReadKeyFile(name, PathValue("FILE")) };
                    break;
                default: throw new BadCommandLine($"unknown option '{name}'");
            }
        }

        if (seen.Contains("--map-service-key") && seen.Contains("--map-service-key-file"))
            throw new BadCommandLine("--map-service-key and --map-service-key-file both give the map service's key; give one");
        var keyOption = seen.Contains("--map-service-key-file") ? "--map-service-key-file" : "--map-service-key";
        if (host.MapServiceKey is not null && host.MapService is null) throw new BadCommandLine($"{keyOption} is the key of a map service: it needs --map-service URL");
        // The variable may be set for every program of a session; it counts only for a run with a map service.
        if (host.MapServiceKey is null && host.MapService is not null && environment(KeyVariable) is { Length: > 0 } fromEnvironment)
        {
            if (!IsKey(fromEnvironment)) throw new BadCommandLine($"{KeyVariable} needs a key of visible characters");
            host = host with { MapServiceKey = fromEnvironment };
        }
        if (host.Headless && host.ScriptPath is null) throw new BadCommandLine("--headless needs --script FILE (a headless run plays a script)");
        if (host.Headless && host.StatsFrames is not null) throw new BadCommandLine("--stats measures the window; it cannot be used with --headless");
        if (host.RecordPath is not null && host.Headless) throw new BadCommandLine("--record records what the user does in the window; it cannot be used with --headless");
        if (host.RecordPath is not null && host.StatsFrames is not null) throw new BadCommandLine("--record cannot be used with --stats (the statistics run takes no input)");
        var scripted = host.ScriptPath is not null;
        var recording = host.RecordPath is not null;
        if (host.KeepData && !scripted) throw new BadCommandLine("--keep-data keeps a scripted run's temporary data directory; it needs --script FILE");
        if (host.KeepData && host.DataDirectoryGiven) throw new BadCommandLine("--keep-data keeps the temporary data directory of a run without --data-dir; a --data-dir is always kept");
        // A script repeats its run from seed 1; every other run draws its own, so two runs of the
        // window never hand out the same map identifiers in the same order.
        if (!seedGiven && !scripted) engine = engine with { Seed = FreshSeed() };
        host = host with { SeedGiven = seedGiven };
        // A recorded run starts at a known local time, so its replay can be given the same --now.
        if (recording && engine.Now is null) engine = engine with { Now = RecordingStart() };
        // A scripted or recorded run repeats exactly: fixed step, and each frame waits for the background work it started.
        engine = engine with { Deterministic = scripted || recording };
        return CommandLineResult.Run(host with { Engine = engine, FixedStep = scripted || recording || stepGiven, Warnings = warnings });
    }

    // The local time to the second, as --now writes it.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "A recording fixes its run's clock from the machine's time once, before the run, so its replay can start at the same moment.")]
    private static DateTime RecordingStart()
    {
        var now = DateTime.Now;
        return new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, DateTimeKind.Unspecified);
    }

    private static bool IsKey(string key) => !string.IsNullOrWhiteSpace(key) && !key.Any(char.IsControl);

    // The file's one line, a line break at its end not part of it. Messages name the file, never what it holds.
    private static string ReadKeyFile(string option, string path)
    {
        if (MuseumAR.Engine.Files.FileService.WhyNotRegularFile(path) is { } kind)
            throw new BadCommandLine(kind == "missing" ? $"{option}: no such file '{path}'" : $"{option}: '{path}' is {kind}, not a key file");
        string text;
        try
        {
            if (new FileInfo(path).Length > MaxKeyFileBytes) throw new BadCommandLine($"{option}: '{path}' is larger than a key file ({MaxKeyFileBytes} bytes at most)");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (MuseumAR.Engine.Files.FileFailure.Is(e))
        {
            throw new BadCommandLine($"{option}: cannot read '{path}': {e.Message}");
        }
        if (text.EndsWith("\r\n", StringComparison.Ordinal)) text = text[..^2];
        else if (text.EndsWith('\n')) text = text[..^1];
        if (text.Length == 0) throw new BadCommandLine($"{option}: '{path}' is empty");
        if (text.Contains('\n')) throw new BadCommandLine($"{option}: '{path}' holds more than one line (the key is the file's one line)");
        if (!IsKey(text)) throw new BadCommandLine($"{option}: the key in '{path}' must be visible characters");
        return text;
    }

    private static int FreshSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

    private static RuntimePlatform ParsePlatform(string option, string value) => value.ToLowerInvariant() switch
    {
        "desktop" => RuntimePlatform.LinuxPlayer,
        "editor" => RuntimePlatform.Editor,
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhone,
        _ => throw new BadCommandLine($"{option}: unknown platform '{value}' (expected desktop, editor, android or ios)"),
    };

    private static SensingMode ParseSensing(string option, string value) => value switch
    {
        "exact" => SensingMode.Exact,
        "device" => SensingMode.Device,
        "vision" => SensingMode.Vision,
        _ => throw new BadCommandLine($"{option}: unknown sensing '{value}' (expected exact, device or vision)"),
    };

    private static int ParseInt(string option, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new BadCommandLine($"{option}: bad number '{value}' (expected a whole number)");
        if (n < min || n > max) throw new BadCommandLine($"{option}: {n} is out of range (expected {min} to {max})");
        return n;
    }

    private static double ParseStep(string option, string value)
    {
        // A sign is read, so a negative step is told it is out of range rather than not a number.
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
            throw new BadCommandLine($"{option}: bad number '{value}' (expected seconds with a decimal point, e.g. 0.02)");
        if (s <= 0 || s > 10) throw new BadCommandLine($"{option}: {value} is out of range (expected more than 0 and at most 10 seconds)");
        return s;
    }

    private static (int Width, int Height) ParseSize(string option, string value)
    {
        var m = SizePattern().Match(value);
        if (!m.Success) throw new BadCommandLine($"{option}: bad size '{value}' (expected WxH in whole pixels, e.g. 1080x1920)");
        var w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (w < 1 || h < 1 || w > 16384 || h > 16384) throw new BadCommandLine($"{option}: bad size '{value}' (each side from 1 to 16384 pixels)");
        return (w, h);
    }

    private static DateTime ParseNow(string option, string value)
    {
        if (ZonePattern().IsMatch(value))
            throw new BadCommandLine($"{option}: '{value}' has a time zone (expected a local date and time without one, e.g. 2024-05-01T14:30:00)");
        if (!DateTime.TryParseExact(value, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
            throw new BadCommandLine($"{option}: bad date and time '{value}' (expected ISO 8601 without a zone, e.g. 2024-05-01T14:30:00)");
        return DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
    }

    [GeneratedRegex(@"^([0-9]{1,5})[xX]([0-9]{1,5})$")]
    private static partial Regex SizePattern();

    [GeneratedRegex(@"T.*(Z|[+-][0-9]{2}(:?[0-9]{2})?)$")]
    private static partial Regex ZonePattern();

    private sealed class BadCommandLine(string message) : Exception(message);
}
