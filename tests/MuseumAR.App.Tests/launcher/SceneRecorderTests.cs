/*
 * Checks how the launcher darkens the last pressed button, restores the one before, remembers it
 * across scenes and warns when a scene fails to load. Presses are made by invoking a button's
 * OnClick directly, and the outcome is read from the button's graphic colour, the recorded clicks
 * and the recorded popups. Time passes only when a test runs the host, so delays are checked by
 * stepping to either side of them.
 */
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Tests.Launcher;

public class SceneRecorderTests
{
    /// <summary>
    /// Half of the normal colour: red, green and blue go from 0.2, 0.6, 1 to 0.1, 0.3, 0.5.
    /// </summary>
    private static readonly Color Dark = LauncherTestApp.Base * 0.5f;

    [Theory]
    // buttons, presses (indices), expected colours: D = darkened, N = normal
    [InlineData(new[] { "A", "B" }, new int[0], "NN")]                          // no "SparseSpatialMap": nothing darkened at first start
    [InlineData(new[] { "SparseSpatialMap", "B" }, new int[0], "DN")]           // the editor's button starts darkened
    [InlineData(new[] { "SparseSpatialMap", "B" }, new[] { 0 }, "DN")]          // pressing the darkened one changes nothing
    [InlineData(new[] { "A", "B" }, new[] { 0, 1 }, "ND")]                      // A then B: A restored, B darkened
    [InlineData(new[] { "X", "Y", "X" }, new[] { 2, 0 }, "DNN")]                // duplicates: the last of the name counts, so pressing an earlier one restores it
    [InlineData(new[] { "X", "Y", "X" }, new[] { 0, 2 }, "DNN")]                // ... and pressing the last one then changes nothing
    public void Pressing_launcher_buttons_darkens_exactly_the_last_one_pressed(string[] names, int[] presses, string expected)
    {
        var app = new LauncherTestApp(names);
        foreach (var i in presses) app.Button(i).OnClick.Invoke();
        // The expected string holds one letter per button and must be as long as names. For A, B
        // with presses 0, 1, the first press darkens A, the second restores A and darkens B, which
        // gives "ND".
        for (var i = 0; i < names.Length; i++)
            Assert.True(app.ColorOf(i) == (expected[i] == 'D' ? Dark : LauncherTestApp.Base), $"button {i} ({names[i]}): expected {(expected[i] == 'D' ? "darkened" : "normal")}, got {app.ColorOf(i)}");
    }

    [Fact]
    public void Restoring_gives_back_exactly_the_colour_from_before_alpha_included()
    {
        var app = new LauncherTestApp("A", "B");
        // Differs from Base in all four channels, so resetting to a fixed launcher colour would
        // not pass as restoring.
        var odd = new Color(0.3f, 0.7f, 0.11f, 0.9f);
        app.Button(0).TargetGraphic!.Color = odd;
        app.Button(0).OnClick.Invoke();
        Assert.Equal(odd * 0.5f, app.ColorOf(0));
        app.Button(1).OnClick.Invoke();
        Assert.Equal(odd, app.ColorOf(0));
    }

    [Fact]
    public void Returning_to_the_launcher_darkens_the_remembered_button_once_and_runs_its_scene_action_once()
    {
        var app = new LauncherTestApp("A", "B");
        app.Button(1).OnClick.Invoke();
        // Drops the click recorded by the press above, so the single "B" expected below can only
        // come from the return to the launcher.
        app.SceneClicks.Clear();
        app.Runtime.LoadScene("Away");
        app.Host.RunFrames(2);
        app.Runtime.LoadScene("L");
        app.Host.RunFrames(2);
        Assert.Equal(new[] { "B" }, app.SceneClicks);
        Assert.Equal(Dark, app.ColorOf(1));
        Assert.Equal(LauncherTestApp.Base, app.ColorOf(0));
        // The recorder survives scene loads, so a reload that made another one would leave two
        // here.
        Assert.Single(app.Runtime.AllObjects(), o => o.Name == "SceneRecorder");
    }

    [Fact]
    public void A_scene_that_loads_shows_no_warning_and_an_unknown_one_warns_after_two_seconds_for_ten()
    {
        var app = new LauncherTestApp("A");
        app.Main.OpenScene("NoSuchScene");
        // 1.9 s stops just short of the two-second delay; the 0.2 s further down brings the total
        // to 2.1 s, just past it.
        app.Host.RunSeconds(1.9);
        Assert.Empty(app.Popups);
        app.Host.RunSeconds(0.2);
        var popup = Assert.Single(app.Popups);
        Assert.Equal("NoSuchScene\nLooks like the above scene couldn't be loaded.\nPlease check if the scene has been added to the build settings.\nTo add a scene to the build settings use the menu File->Build Settings...", popup.Text);
        Assert.Equal(10f, popup.Seconds);
        Assert.Equal("L", app.Runtime.CurrentScene);

        app.Main.OpenScene("Away");
        app.Host.RunSeconds(3);
        // Three seconds is longer than the warning delay, so a warning about "Away" would have
        // been recorded by now; the one popup is still that of "NoSuchScene".
        Assert.Single(app.Popups);
        Assert.Equal("Away", app.Runtime.CurrentScene);
    }
}
