using MuseumAR.Desktop.CommandLine;

namespace MuseumAR.Desktop.Tests.CommandLine;

/// <summary>The map service's key: from a file, the environment, or (warned about) the command line; a bad source is named, the key never.</summary>
public sealed class MapServiceKeyOptionTests : IDisposable
{
    private const string Service = "http://127.0.0.1:5080";
    private const string Secret = "s3cret-key";
    private readonly TempDataDirectory folder = new("museumar-keys");

    public void Dispose() => folder.Dispose();

    private string KeyFile(string text)
    {
        var path = folder["key"];
        File.WriteAllText(path, text);
        return path;
    }

    private static CommandLineResult Parse(string? variable, params string[] args) =>
        CommandLineParser.Parse(args, environment: name => name == CommandLineParser.KeyVariable ? variable : null);

    public static TheoryData<string, string, string?, string?, bool> Sources() => new()
    {
        // what, the key file's text (none when empty), --map-service-key, MUSEUMAR_MAP_SERVICE_KEY, warned
        { "a file ending in a line break", Secret + "\n", null, null, false },
        { "a file ending in CR LF", Secret + "\r\n", null, null, false },
        { "a file without a line break", Secret, null, null, false },
        { "the environment", "", null, Secret, false },
        { "a file over the environment", Secret + "\n", null, "other", false },
        { "the command line, warned about", "", Secret, null, true },
        { "the command line over the environment", "", Secret, "other", true },
    };

    [Theory, MemberData(nameof(Sources))]
    public void The_key_comes_from_a_file_the_environment_or_the_command_line(string what, string file, string? option, string? variable, bool warned)
    {
        var args = new List<string> { "--map-service", Service };
        if (file.Length > 0) args.AddRange(["--map-service-key-file", KeyFile(file)]);
        if (option is not null) args.AddRange(["--map-service-key", option]);

        var settings = Parse(variable, [.. args]).Settings;

        Assert.True(settings is not null, what);
        Assert.Equal(Secret, settings.MapServiceKey);
        var warnings = settings.Warnings;
        if (warned) Assert.Equal("--map-service-key is visible to every local user in the process list; use --map-service-key-file FILE or MUSEUMAR_MAP_SERVICE_KEY", Assert.Single(warnings));
        else Assert.Empty(warnings);
    }

    [Fact]
    public void The_environment_counts_only_for_a_run_with_a_map_service()
    {
        Assert.Null(Parse(Secret).Settings!.MapServiceKey);
    }

    public static TheoryData<string, string, string> BadSources() => new()
    {
        // what, the key file's text ("-" for no file there), what the error says after "--map-service-key-file: "
        { "an empty file", "", "'{FILE}' is empty" },
        { "only a line break", "\n", "'{FILE}' is empty" },
        { "two lines", Secret + "\nmore\n", "'{FILE}' holds more than one line (the key is the file's one line)" },
        { "blanks", "   \n", "the key in '{FILE}' must be visible characters" },
        { "no such file", "-", "no such file '{FILE}'" },
        { "larger than a key file", new string('k', 5000), "'{FILE}' is larger than a key file (4096 bytes at most)" },
    };

    [Theory, MemberData(nameof(BadSources))]
    public void A_key_file_that_holds_no_key_is_a_bad_command_line_that_names_the_file_not_the_key(string what, string text, string message)
    {
        var path = text == "-" ? folder["missing"] : KeyFile(text);
        var error = Parse(null, "--map-service", Service, "--map-service-key-file", path).Error;
        Assert.True(error == "--map-service-key-file: " + message.Replace("{FILE}", path), $"{what}: {error}");
        Assert.DoesNotContain(Secret, error);
    }

    [Theory]
    [InlineData("both options", "--map-service-key and --map-service-key-file both give the map service's key; give one")]
    [InlineData("a key file without a map service", "--map-service-key-file is the key of a map service: it needs --map-service URL")]
    [InlineData("a bad variable", "MUSEUMAR_MAP_SERVICE_KEY needs a key of visible characters")]
    public void A_key_given_twice_or_for_no_service_is_refused(string what, string message)
    {
        var file = KeyFile(Secret);
        var error = what switch
        {
            "both options" => Parse(null, "--map-service", Service, "--map-service-key-file", file, "--map-service-key", Secret).Error,
            "a key file without a map service" => Parse(null, "--map-service-key-file", file).Error,
            _ => Parse("bad\tkey", "--map-service", Service).Error,
        };
        Assert.Equal(message, error);
    }

    [Fact]
    public void The_program_says_the_warning_once_at_start()
    {
        var script = folder["run.script"];
        File.WriteAllText(script, "frames 1\n");
        var error = new StringWriter();
        var host = new ProgramHost(["--headless", "--script", script, "--data-dir", folder["data"], "--map-service", Service, "--map-service-key", Secret],
            new StringWriter(), error, MuseumAR.App.MuseumApp.Scripting);
        host.Run((settings, opener) => MuseumAR.App.MuseumApp.Create(settings.Engine, opener, mapService: settings.MapService, mapServiceKey: settings.MapServiceKey));
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("museumar: warning: --map-service-key is visible to every local user in the process list; use --map-service-key-file FILE or MUSEUMAR_MAP_SERVICE_KEY",
            Assert.Single(lines, l => l.Contains("warning", StringComparison.Ordinal)));
    }
}
