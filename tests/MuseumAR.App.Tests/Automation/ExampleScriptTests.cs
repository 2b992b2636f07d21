using System.Diagnostics;
using MuseumAR.Device.Android;
using MuseumAR.Engine;
using Xunit.Abstractions;

namespace MuseumAR.App.Tests.Automation;

/// <summary>Every script under examples/ runs headless against the app and passes.</summary>
public class ExampleScriptTests(ITestOutputHelper output)
{
    public static string ExamplesDirectory
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "MuseumAR.sln"))) return Path.Combine(dir.FullName, "examples");
            throw new DirectoryNotFoundException("no MuseumAR.sln above the test's folder, so examples/ cannot be found");
        }
    }

    public static TheoryData<string> Examples()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ExamplesDirectory, "*.script").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Runs_to_its_end_with_every_expect_holding(string name)
    {
        var path = Path.Combine(ExamplesDirectory, name);
        var text = File.ReadAllText(path);
        var watch = Stopwatch.StartNew();
        var settings = SettingsOf(path, text);
        var result = ScriptHarness.Run(text, OptionsOf(path, text), androidApiLevel: settings?.AndroidApiLevel ?? AndroidDevice.DefaultApiLevel, hall: HallOf(settings));
        output.WriteLine($"{name}: exit {result.ExitCode}; script {result.RunTime.TotalMilliseconds:0.0} ms, with start-up {watch.Elapsed.TotalMilliseconds:0.0} ms; {result.Trace.Count} trace lines");
        Assert.True(result.ExitCode == 0, $"{name} exited {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
        Assert.NotEmpty(result.OfType("expect"));
        Assert.DoesNotContain(result.OfType("expect"), l => l.Contains("\"ok\":false"));
    }

    [Fact]
    public void There_are_examples() => Assert.NotEmpty(Examples());

    /// <summary>The examples of sensing from the camera image that play a failure of tracking (a blank wall, a dark painting, a fast turn).</summary>
    public static TheoryData<string> VisionFailureExamples()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ExamplesDirectory, "vision-*.script").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(VisionFailureExamples))]
    public void A_vision_example_gives_the_same_trace_byte_for_byte_each_time(string name)
    {
        var path = Path.Combine(ExamplesDirectory, name);
        var text = File.ReadAllText(path);
        var settings = SettingsOf(path, text);
        Assert.True(settings?.Engine.Layer<MuseumAR.ArSdk.HallSenseOptions>().Sensing == MuseumAR.ArSdk.Sensing.SensingMode.Vision, $"{name} does not run with --sensing vision");
        ScriptResult Play() => ScriptHarness.Run(text, OptionsOf(path, text), hall: HallOf(settings));
        var first = Play();
        var second = Play();
        Assert.True(first.ExitCode == 0, $"{name} exited {first.ExitCode}\n{first.Errors}");
        Assert.Equal(first.TraceText, second.TraceText);
    }

    /// <summary>
    /// The options a script states on a leading comment line "# options: --platform android ...",
    /// read by the desktop program's own parser, so the example runs as that command line would run it.
    /// </summary>
    public static EngineOptions? OptionsOf(string path, string text) =>
        SettingsOf(path, text) is { } settings ? settings.Engine with { Now = settings.Engine.Now ?? ScriptHarness.DefaultNow } : null;

    /// <summary>The hall an options line's --hall names (a shipped hall's name, or a file relative to the repository), or null for the built-in one.</summary>
    public static MuseumAR.ArSdk.World.Hall? HallOf(MuseumAR.Desktop.CommandLine.HostSettings? settings)
    {
        if (settings?.HallChoice is not { } choice) return null;
        var assets = Path.Combine(Path.GetDirectoryName(ExamplesDirectory)!, "assets");
        var path = MuseumAR.ArSdk.World.Halls.Resolve(assets, choice);
        return MuseumAR.ArSdk.World.Halls.Load(Path.IsPathRooted(path) ? path : Path.Combine(Path.GetDirectoryName(ExamplesDirectory)!, path));
    }

    /// <summary>Everything that options line asks of the program (the engine's options and the others, such as --android-api), or null without one.</summary>
    public static MuseumAR.Desktop.CommandLine.HostSettings? SettingsOf(string path, string text)
    {
        var line = text.Split('\n').Select(l => l.Trim()).TakeWhile(l => l.StartsWith('#')).FirstOrDefault(l => l.StartsWith("# options:", StringComparison.Ordinal));
        if (line is null) return null;
        var args = line["# options:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(new[] { "--headless", "--script", path }).ToArray();
        var parsed = MuseumAR.Desktop.CommandLine.CommandLineParser.Parse(args);
        Assert.True(parsed.Settings is not null, $"{Path.GetFileName(path)}: bad options line '{line}': {parsed.Error}");
        return parsed.Settings!;
    }
}
