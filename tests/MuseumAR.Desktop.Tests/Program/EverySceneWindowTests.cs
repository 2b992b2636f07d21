using MuseumAR.Desktop.Tests.Window;

namespace MuseumAR.Desktop.Tests.Program;

/// <summary>The walk through every scene of the launcher (examples/launcher-every-scene.script), played in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class EverySceneWindowTests : IDisposable
{
    private readonly TempDataDirectory root = new("museumar-everyscene");

    public void Dispose() => root.Dispose();

    [DisplayFact]
    public void In_the_window_every_scene_opens_from_the_launcher_without_an_error_line_and_comes_back_with_back()
    {
        var script = Path.Combine(ProgramRun.Repository, "examples", "launcher-every-scene.script");

        var (exit, _, err) = ProgramRun.Run(["--script", script, "--data-dir", root["data"]]);

        Assert.True(exit == 0, $"the window run exited {exit}: {err}");
        Assert.DoesNotContain("[error]", err);
    }
}
