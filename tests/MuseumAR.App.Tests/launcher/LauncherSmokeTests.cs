/*
 * Starts the app without a window in a fresh temporary data directory, runs three frames and
 * checks that the launcher is the current scene, no error was logged and a SceneRecorder object
 * that outlives scene loads exists.
 */
using MuseumAR.App;
using MuseumAR.Engine;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Logging;

namespace MuseumAR.App.Tests.Launcher;

public class LauncherSmokeTests
{
    [Fact]
    public void The_app_starts_on_the_launcher_without_errors()
    {
        var dir = Path.Combine(Path.GetTempPath(), "museumar-tests", Guid.NewGuid().ToString("N"));
        var rt = MuseumApp.Create(new EngineOptions { DataDirectory = dir });
        new HeadlessHost(rt).RunFrames(3);
        Assert.Equal("Launcher", rt.CurrentScene);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(rt.AllObjects(), o => o.Name == "SceneRecorder" && o.SurvivesSceneLoads);
    }
}
