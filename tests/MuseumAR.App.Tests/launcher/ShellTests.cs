/*
 * Tests the small components behind the app's menus: the scene loader with its loading indicator,
 * a moving object, the web buttons and the quit button. Each test starts its own LauncherTestApp,
 * adds one component to a new object in scene "L" and calls it directly. The effects are then read
 * from the runtime: its current scene, tasks, log, object positions, opened addresses and quit
 * flag.
 */
using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Logging;

namespace MuseumAR.App.Tests.Launcher;

public class ShellTests
{
    // Both loads are asked for in the same frame: the engine's next scene step satisfies them
    // together, so the launcher is replaced once and the scene is built once, with no error.
    [Fact]
    public void Cargar_twice_starts_two_loads_and_the_scene_replaces_the_launcher_once()
    {
        var app = new LauncherTestApp("A");
        var holder = app.Runtime.CreateObject("Loader");
        var loading = app.Runtime.CreateObject("Loading");
        // Hidden first, so that finding it active later shows that Cargar turned it on.
        loading.SetActive(false);
        var loader = holder.AddComponent<AbrirEscenaAsync>();
        loader.escenaNet = "Away";
        loader.loadObject = loading;
        var loads = 0;
        // Subscribed after the launcher has loaded, so the count covers only the loads that Cargar
        // causes.
        app.Runtime.SceneLoaded += _ => loads++;
        loader.Cargar();
        Assert.True(loading.ActiveSelf);
        loader.Cargar();
        // No frame has run since the two calls, so both tasks are still pending.
        Assert.Equal(2, app.Runtime.Tasks.Count);
        app.Host.RunFrames(2);
        Assert.Equal("Away", app.Runtime.CurrentScene);
        Assert.Equal(1, loads);
        Assert.Single(app.Runtime.AllObjects(), o => o.Name == "AwayRoot");
        Assert.False(loading.IsAlive()); // it belonged to the launcher scene
        Assert.DoesNotContain(app.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Cargar_with_an_unknown_scene_logs_an_error_and_leaves_the_indicator_shown()
    {
        var app = new LauncherTestApp("A");
        var loading = app.Runtime.CreateObject("Loading");
        loading.SetActive(false);
        var loader = app.Runtime.CreateObject("Loader").AddComponent<AbrirEscenaAsync>();
        loader.escenaNet = "Nowhere";
        loader.loadObject = loading;
        loader.Cargar();
        app.Host.RunFrames(3);
        // The failed load leaves scene "L" in place, so the indicator is still alive and nothing
        // has hidden it.
        Assert.True(loading.ActiveSelf);
        Assert.Equal("L", app.Runtime.CurrentScene);
        Assert.Contains(app.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'Nowhere'"));
    }

    [Fact]
    public void ExampleClass_turned_a_quarter_drifts_sideways_and_rises_straight_up()
    {
        var app = new LauncherTestApp("A");
        var obj = app.Runtime.CreateObject("Mover");
        // A quarter turn about Y carries the object's own +Z axis onto world +X and leaves Y as it
        // is. One unit per second along each, over 60 steps of 1/60 s, therefore ends at (1, 1,
        // 0).
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        obj.AddComponent<ExampleClass>();
        app.Host.RunFrames(60); // 60 each-frame calls of 1/60 s, the first in the frame of its first-frame call
        var p = obj.Transform.Position;
        // The tolerance absorbs the rounding that builds up over 60 float additions.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), p) < 1e-3f, $"expected (1, 1, 0), got {p}");
    }

    [Theory]
    [InlineData("OpenURLlegal", "https://museumar.example/legal/")]
    [InlineData("OpenURLcontacto", "https://museumar.example/contacto/")]
    [InlineData("OpenURLdescarga", "https://files.example/open?id=museumar-kit")]
    public void Each_web_button_opens_its_page(string operation, string address)
    {
        var app = new LauncherTestApp("A");
        var opened = new List<string>();
        app.Runtime.App.UrlOpened += opened.Add;
        var component = app.Runtime.CreateObject("Web").AddComponent<OpenURL>();
        // The method is found by its name at run time, so renaming one in OpenURL still compiles
        // but fails here with a null reference.
        typeof(OpenURL).GetMethod(operation)!.Invoke(component, null);
        // Comparing the whole list also fails if a button opens its page twice.
        Assert.Equal(new[] { address }, opened);
    }

    [Fact]
    public void Salir_asks_the_platform_to_quit()
    {
        var app = new LauncherTestApp("A");
        app.Runtime.CreateObject("Quit").AddComponent<salir>().Salir();
        // The flag is set during the call itself; no frame has to run first.
        Assert.True(app.Runtime.App.QuitRequested);
    }
}
