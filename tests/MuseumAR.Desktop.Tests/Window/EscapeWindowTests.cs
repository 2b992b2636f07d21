using System.Numerics;
using MuseumAR.App;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Desktop.Tests.Window;

/// <summary>The Escape key in the window is the phone's back button: real key presses (xdotool) to the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class EscapeWindowTests : WindowRunTests
{
    private static SceneObject Named(Engine.EngineRuntime runtime, string name) => runtime.AllObjects().Single(o => o.Name == name && o.IsAlive());

    private static void Press(WindowHost host, string key)
    {
        Xdo.Run("key", key);
        Frames(host, 4);
    }

    [DisplayFact]
    public void Escape_leaves_a_scene_for_the_launcher_and_on_the_launcher_asks_before_the_app_quits()
    {
        var settings = Settings("MotionTracking");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        Frames(host, 5);
        var window = Xdo.Window();
        // The keyboard goes to the window under the pointer.
        Xdo.Run("mousemove", "--window", window, "270", "480");

        Press(host, "Escape");
        Frames(host, 10);
        Assert.Equal("Launcher", runtime.CurrentScene);
        Assert.False(Named(runtime, "QuitQuestion").ActiveSelf);

        Press(host, "Escape");
        Assert.True(Named(runtime, "QuitQuestion").ActiveInHierarchy, "Escape on the launcher shows no question");
        Assert.False(host.Finished);
        Press(host, "Escape");
        Assert.False(Named(runtime, "QuitQuestion").ActiveInHierarchy, "Escape did not cancel the question");
        Assert.False(host.Finished);

        Press(host, "Escape");
        var confirm = Named(runtime, "QuitConfirm").GetComponent<RectTransform>()!.Rect;
        var at = host.Box.ToWindow(confirm.Center);
        Xdo.Run("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Xdo.Run("click", "1");
        Frames(host, 4);
        Assert.True(host.Finished, "the question's Quit did not end the run");
    }
}
