using MuseumAR.Desktop.Window;

namespace MuseumAR.Desktop.Tests.Program;

/// <summary>
/// The window run starts on an X server that ends (or starts over) when its last client leaves, as
/// a virtual one does: the program's display check must not empty the server just before the
/// window connects, or the window finds no display and the window library crashes the process.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly TempDataDirectory root = new("museumar-windowstart");

    public void Dispose() => root.Dispose();

    [XvfbFact]
    public void A_window_run_on_an_X_server_that_ends_with_its_last_client_opens_the_launcher_and_plays_its_script()
    {
        var script = root["launcher.script"];
        File.WriteAllText(script, "expect scene Launcher\nexpect exists SparseSpatialMap/Start\n");
        using var server = new EndingXServer();

        var (exit, _, err) = ProgramRun.Run(["--script", script, "--data-dir", root["data"]],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null });

        Assert.DoesNotContain(DisplayCheck.NoDisplay, err);
        Assert.True(exit == 0, $"the window run exited {exit}: {err}");
        // The server did end with its last client, so the run above was on such a server throughout.
        Assert.True(server.Ended(TimeSpan.FromSeconds(20)), $"the X server on {server.Display} was still running after the program left");
    }
}
