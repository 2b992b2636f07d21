using MuseumAR.App;
using MuseumAR.Automation;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Desktop.Tests.Program;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;
using StbImageSharp;
using Xunit.Abstractions;

namespace MuseumAR.Desktop.Tests.Window.Rendering;

/// <summary>
/// One script through every scene the tour visits (tour-scenes.script), played headless by the
/// engine's software renderer and in the window by the GPU: each scene's screenshot may differ in
/// at most 10% of its pixels by more than 12% of full colour (in practice well under 1%).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowAgreementTests(ITestOutputHelper output) : WindowRunTests
{
    private const double ColourTolerance = 0.12, ShareTolerance = 0.10;

    [DisplayFact]
    public void Every_scene_of_the_tour_looks_the_same_in_the_window_and_headless()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Window", "Rendering", "tour-scenes.script"));
        var engine = new EngineOptions { Platform = RuntimePlatform.Android, Seed = 1, Now = new DateTime(2024, 5, 18, 10, 30, 0), Deterministic = true };
        var script = Script.Parse(text, MuseumApp.Scripting, engine.Step);
        using var headlessData = new TempDataDirectory();
        using var headlessShots = new TempDataDirectory();
        using var windowShots = new TempDataDirectory();

        var errors = new StringWriter();
        var headless = MuseumApp.Create(engine with { DataDirectory = headlessData.Path });
        Assert.True(ScriptRun.Execute(headless, script, null, errors, workingDirectory: headlessShots.Path) == ScriptRun.Passed, "headless: " + errors);

        var settings = new HostSettings { Engine = engine with { DataDirectory = Data.Path }, FixedStep = true };
        using (var host = new WindowHost(settings))
        {
            var runtime = host.Attach(MuseumApp.Create(settings.Engine));
            Assert.True(ScriptRun.Execute(runtime, script, null, errors, _ => host.RunFrame(feedInput: false), windowShots.Path) == ScriptRun.Passed, "window: " + errors);
        }

        var names = Directory.GetFiles(Path.Combine(headlessShots.Path, "shots"), "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(11, names.Length);
        var failures = new List<string>();
        foreach (var name in names)
        {
            var a = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(headlessShots.Path, "shots", name!)), ColorComponents.RedGreenBlue);
            var b = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(windowShots.Path, "shots", name!)), ColorComponents.RedGreenBlue);
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var over = 0;
            for (var i = 0; i < a.Width * a.Height; i++)
            {
                var d = 0;
                for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a.Data[3 * i + c] - b.Data[3 * i + c]));
                if (d > ColourTolerance * 255) over++;
            }
            var share = (double)over / (a.Width * a.Height);
            output.WriteLine($"{name}: {share:P2} of pixels differ by more than {ColourTolerance:P0}");
            if (share <= ShareTolerance) continue;
            var kept = Path.Combine(ProgramRun.Repository, "TestResults", "window-agreement");
            Directory.CreateDirectory(kept);
            File.Copy(Path.Combine(headlessShots.Path, "shots", name!), Path.Combine(kept, Path.ChangeExtension(name!, ".headless.png")), overwrite: true);
            File.Copy(Path.Combine(windowShots.Path, "shots", name!), Path.Combine(kept, Path.ChangeExtension(name!, ".window.png")), overwrite: true);
            failures.Add($"{name}: {share:P1} of its pixels differ between the window and headless by more than {ColourTolerance:P0} of colour " +
                $"(at most {ShareTolerance:P0} may); both pictures are in TestResults/window-agreement/");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
