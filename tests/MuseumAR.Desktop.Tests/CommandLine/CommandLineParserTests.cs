using MuseumAR.App;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Desktop.Tests.CommandLine;

public sealed class CommandLineParserTests : IDisposable
{
    private static readonly string[] Scenes = { "Launcher", "Demo" };
    private readonly string script = Path.GetTempFileName();

    public void Dispose() => File.Delete(script);

    private string[] Line(string line) => line.Replace("SCRIPT", script).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    public static TheoryData<string, string> BadLines => new()
    {
        { "--bogus", "unknown option '--bogus'" },
        { "extra", "unexpected argument 'extra'" },
        { "--scene", "--scene needs a value (NAME)" },
        { "--scene --headless", "--scene needs a value (NAME)" },
        { "--scene Nowhere", "--scene: unknown scene 'Nowhere' (scenes: Launcher, Demo)" },
        { "--platform pc", "--platform: unknown platform 'pc' (expected desktop, editor, android or ios)" },
        { "--android-api many", "--android-api: bad number 'many'" },
        { "--android-api 0", "--android-api: 0 is out of range" },
        { "--screen 1080", "--screen: bad size '1080' (expected WxH" },
        { "--screen 1080x", "--screen: bad size '1080x'" },
        { "--screen 0x1920", "--screen: bad size '0x1920' (each side from 1 to 16384 pixels)" },
        { "--window -5x10", "--window: bad size '-5x10'" },
        { "--step fast", "--step: bad number 'fast'" },
        { "--step 0", "--step: 0 is out of range" },
        { "--step -0.5", "--step: -0.5 is out of range" },
        { "--step 0,5", "--step: bad number '0,5'" },
        { "--now 2024-13-01T10:00:00", "--now: bad date and time '2024-13-01T10:00:00'" },
        { "--now 2024-05-01T10:00:00Z", "--now: '2024-05-01T10:00:00Z' has a time zone" },
        { "--now 2024-05-01T10:00:00+02:00", "has a time zone" },
        { "--seed 1.5", "--seed: bad number '1.5'" },
        { "--seed 99999999999", "--seed: bad number '99999999999'" },
        { "--headless", "--headless needs --script FILE" },
        { "--headless=yes --script SCRIPT", "--headless takes no value, got 'yes'" },
        { "--script /no/such/script.txt", "--script: no such file '/no/such/script.txt'" },
        { "--record run.txt --headless --script SCRIPT", "--record records what the user does in the window; it cannot be used with --headless" },
        { "--record run.txt --stats 10", "--record cannot be used with --stats" },
        { "--record", "--record needs a value (FILE)" },
        { "--seed 1 --seed 2", "--seed is given twice" },
        { "--stats 0", "--stats: 0 is out of range" },
        { "--stats 10 --headless --script SCRIPT", "--stats measures the window" },
        { "--sensing", "--sensing needs a value (MODE)" },
        { "--sensing Device", "--sensing: unknown sensing 'Device' (expected exact, device or vision)" },
        { "--sensing exact --sensing device", "--sensing is given twice" },
        { "--map-service 127.0.0.1:5080", "--map-service: '127.0.0.1:5080' is not an http:// or https:// address of a map service" },
        { "--map-service ftp://maps.example/", "'ftp://maps.example/' is not an http:// or https:// address" },
        { "--map-service http://maps.example/?x=1", "is not an http:// or https:// address" },
        { "--map-service", "--map-service needs a value (URL)" },
        { "--map-service-key k", "--map-service-key is the key of a map service: it needs --map-service URL" },
    };

    [Theory]
    [InlineData(" ")]
    [InlineData("k\ney")]
    public void A_map_service_key_of_blanks_or_control_characters_is_refused(string key) =>
        Assert.Equal("--map-service-key needs a key of visible characters",
            CommandLineParser.Parse(new[] { "--map-service", "http://127.0.0.1:5080", "--map-service-key", key }).Error);

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://maps.museum.example/base", "https://maps.museum.example/base/")]
    [InlineData("http://[::1]:5080/", "http://[::1]:5080/")]
    public void A_map_service_address_is_kept_ending_in_a_slash(string given, string kept)
    {
        var s = CommandLineParser.Parse(new[] { "--map-service", given, "--map-service-key", "k e y" }).Settings!;
        Assert.Equal((kept, "k e y"), (s.MapService!.AbsoluteUri, s.MapServiceKey));
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_fails_with_exit_2_and_one_message_naming_the_option_and_value(string line, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var host = new ProgramHost(Line(line), output, error, MuseumApp.Scripting, Scenes);

        var status = host.Run((_, _) => throw new InvalidOperationException("a bad command line must not make the app"));

        Assert.Equal(2, status);
        Assert.Contains(message, error.ToString());
        Assert.StartsWith("museumar: ", error.ToString());
        Assert.Equal("", output.ToString());
    }

    // Values a shell passes as one word each: empty, blanks, a NUL (possible from a caller in process).
    public static TheoryData<string[], string> BadPaths() => new()
    {
        { ["--data-dir", ""], "--data-dir needs a value (DIR), got an empty one" },
        { ["--data-dir=", "--headless"], "--data-dir needs a value (DIR)" },
        { ["--data-dir", "   "], "--data-dir: the path '   ' is only blanks" },
        { ["--data-dir", "/tmp/a\0b"], "--data-dir: the path holds a NUL character" },
        { ["--trace", ""], "--trace needs a value (FILE), got an empty one" },
        { ["--trace", "\t"], "--trace: the path '\t' is only blanks" },
        { ["--trace", "t\0.jsonl"], "--trace: the path holds a NUL character" },
        { ["--record", ""], "--record needs a value (FILE), got an empty one" },
        { ["--record", " "], "--record: the path ' ' is only blanks" },
        { ["--record", "\0"], "--record: the path holds a NUL character" },
        { ["--script", ""], "--script needs a value (FILE), got an empty one" },
        { ["--script", "  "], "--script: the path '  ' is only blanks" },
        { ["--script", "x\0"], "--script: the path holds a NUL character" },
        { ["--keep-data"], "--keep-data keeps a scripted run's temporary data directory; it needs --script FILE" },
        { ["--keep-data=yes"], "--keep-data takes no value, got 'yes'" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_option_refuses_empty_blank_and_nul_values_with_exit_2_and_one_message(string[] line, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var status = new ProgramHost(line, output, error, MuseumApp.Scripting, Scenes).Run((_, _) => throw new InvalidOperationException("a bad command line must not make the app"));

        Assert.Equal(2, status);
        Assert.StartsWith("museumar: " + message, error.ToString());
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("museumar: ", StringComparison.Ordinal));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_data_directory_that_is_a_file_is_refused_before_anything_starts()
    {
        var status = new ProgramHost(["--data-dir", script, "--headless", "--script", script], new StringWriter(), new StringWriter(), MuseumApp.Scripting, Scenes)
            .Run((_, _) => throw new InvalidOperationException("must not start"));
        var error = new StringWriter();
        new ProgramHost(["--data-dir", script], new StringWriter(), error, MuseumApp.Scripting, Scenes).Run((_, _) => throw new InvalidOperationException("must not start"));

        Assert.Equal(2, status);
        Assert.StartsWith($"museumar: --data-dir: '{script}' is a file, not a directory", error.ToString());
    }

    [Fact]
    public void Keep_data_with_an_explicit_data_directory_is_refused()
    {
        var s = CommandLineParser.Parse(Line("--headless --script SCRIPT --data-dir /tmp/x --keep-data"));
        Assert.Null(s.Settings);
        Assert.StartsWith("--keep-data keeps the temporary data directory of a run without --data-dir", s.Error);
    }

    [Theory]
    [InlineData("--headless --script SCRIPT", true, 1)]
    [InlineData("--headless --script SCRIPT --data-dir /tmp/x", false, 1)]
    [InlineData("--headless --script SCRIPT --keep-data", true, 1)]
    [InlineData("--script SCRIPT --seed 9", true, 9)]
    public void A_scripted_run_without_a_data_directory_plays_in_a_temporary_one_from_seed_1(string line, bool temporary, int seed)
    {
        var s = CommandLineParser.Parse(Line(line)).Settings!;
        Assert.Equal(temporary, s.UsesTemporaryDataDirectory);
        Assert.Equal(seed, s.Engine.Seed);
    }

    [Fact]
    public void Window_runs_draw_a_fresh_seed_unless_one_is_given()
    {
        var seeds = Enumerable.Range(0, 8).Select(_ => CommandLineParser.Parse(Array.Empty<string>()).Settings!.Engine.Seed).ToArray();
        Assert.True(seeds.Distinct().Count() > 1, $"eight window runs all drew seed {seeds[0]}");
        Assert.Equal(5, CommandLineParser.Parse(["--seed", "5"]).Settings!.Engine.Seed);
        Assert.False(CommandLineParser.Parse(Array.Empty<string>()).Settings!.UsesTemporaryDataDirectory);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--scene Demo --help")]
    public void Help_prints_every_option_and_exits_0(string line)
    {
        var output = new StringWriter();
        var status = new ProgramHost(Line(line), output, new StringWriter(), MuseumApp.Scripting, Scenes).Run((_, _) => throw new InvalidOperationException());

        Assert.Equal(0, status);
        foreach (var option in new[] { "--data-dir", "--keep-data", "--platform", "--android-api", "--scene", "--screen", "--window", "--headless", "--script", "--trace", "--step", "--now", "--seed", "--sensing", "--record", "--stats" })
            Assert.Contains(option, output.ToString());
    }

    [Theory]
    [InlineData("", SensingMode.Exact)]
    [InlineData("--sensing exact", SensingMode.Exact)]
    [InlineData("--sensing device", SensingMode.Device)]
    [InlineData("--sensing vision", SensingMode.Vision)]
    [InlineData("--sensing=device --seed 4", SensingMode.Device)]
    public void Sensing_reaches_the_sdk_through_the_engine_options(string line, SensingMode expected)
    {
        var s = CommandLineParser.Parse(Line(line)).Settings!;
        Assert.Equal(expected, s.Engine.Layer<HallSenseOptions>().Sensing);
    }

    [Fact]
    public void An_empty_line_gives_the_defaults()
    {
        var s = CommandLineParser.Parse(Array.Empty<string>()).Settings!;

        Assert.Equal((540, 960), (s.WindowWidth, s.WindowHeight));
        Assert.Equal((1080, 1920), (s.Engine.ScreenWidth, s.Engine.ScreenHeight));
        Assert.Equal(RuntimePlatform.LinuxPlayer, s.Engine.Platform);
        Assert.Equal(28, s.AndroidApiLevel);
        Assert.Equal(1.0 / 60, s.Engine.Step, 12);
        Assert.Null(s.Engine.Now);
        Assert.Null(s.Engine.FirstScene);
        Assert.False(s.Headless);
        Assert.False(s.FixedStep);
        Assert.False(s.Engine.Deterministic);
    }

    [Fact]
    public void A_full_line_sets_every_option()
    {
        var data = Path.Combine(Path.GetTempPath(), "museumar-cli");
        var s = CommandLineParser.Parse(Line($"--data-dir {data} --platform android --android-api 30 --scene Demo --screen 720x1280 --window 360x640 --headless --script SCRIPT --trace t.jsonl --step 0.02 --now 2024-05-01T14:30:15 --seed -7"), Scenes).Settings!;

        Assert.Equal(Path.GetFullPath(data), s.Engine.DataDirectory);
        Assert.Equal(RuntimePlatform.Android, s.Engine.Platform);
        Assert.Equal(30, s.AndroidApiLevel);
        Assert.Equal("Demo", s.Engine.FirstScene);
        Assert.Equal((720, 1280), (s.Engine.ScreenWidth, s.Engine.ScreenHeight));
        Assert.Equal((360, 640), (s.WindowWidth, s.WindowHeight));
        Assert.True(s.Headless);
        Assert.Equal(Path.GetFullPath(script), s.ScriptPath);
        Assert.Equal(Path.GetFullPath("t.jsonl"), s.TracePath);
        Assert.Equal(0.02, s.Engine.Step);
        Assert.Equal(new DateTime(2024, 5, 1, 14, 30, 15), s.Engine.Now);
        Assert.Equal(-7, s.Engine.Seed);
        Assert.True(s.FixedStep);
        Assert.True(s.Engine.Deterministic);
    }

    [Theory]
    [InlineData("desktop", RuntimePlatform.LinuxPlayer)]
    [InlineData("editor", RuntimePlatform.Editor)]
    [InlineData("android", RuntimePlatform.Android)]
    [InlineData("ios", RuntimePlatform.IPhone)]
    [InlineData("Android", RuntimePlatform.Android)]
    public void Platform_names_select_what_the_engine_reports(string name, RuntimePlatform expected) =>
        Assert.Equal(expected, CommandLineParser.Parse(new[] { "--platform", name }).Settings!.Engine.Platform);

    [Theory]
    [InlineData("2024-05-01T14:30:00", 2024, 5, 1, 14, 30, 0, 0)]
    [InlineData("2024-05-01T14:30:00.250", 2024, 5, 1, 14, 30, 0, 250)]
    [InlineData("2024-05-01T14:30", 2024, 5, 1, 14, 30, 0, 0)]
    [InlineData("2024-05-01", 2024, 5, 1, 0, 0, 0, 0)]
    public void Now_takes_local_iso_dates(string value, int y, int mo, int d, int h, int mi, int s, int ms) =>
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, ms), CommandLineParser.Parse(new[] { "--now", value }).Settings!.Engine.Now);

    [Fact]
    public void Options_take_their_value_after_an_equals_sign_too()
    {
        var s = CommandLineParser.Parse(new[] { "--screen=800x600", "--seed=3" }).Settings!;
        Assert.Equal((800, 600, 3), (s.Engine.ScreenWidth, s.Engine.ScreenHeight, s.Engine.Seed));
    }

    [Fact]
    public void A_step_alone_fixes_the_window_step_without_making_the_run_deterministic()
    {
        var s = CommandLineParser.Parse(new[] { "--step", "0.05" }).Settings!;
        Assert.True(s.FixedStep);
        Assert.False(s.Engine.Deterministic);
    }
}
