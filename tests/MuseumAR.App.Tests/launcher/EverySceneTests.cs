using System.Text.Json;
using MuseumAR.App.Scenes;
using MuseumAR.App.Tests.Automation;
using MuseumAR.App.Tests.Demos;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Launcher;

/// <summary>The launcher lists every scene, each with its description and Start, and each opens and comes back with Back.</summary>
public class EverySceneTests
{
    private static readonly string[] LauncherScenes = SceneList.Entries.Where(e => e.OnLauncher).Select(e => e.Name).ToArray();

    [Fact]
    public void The_launcher_has_a_row_for_every_scene_it_lists_with_the_scenes_title_description_and_start_in_order()
    {
        var app = new DemoTestApp("Launcher");
        app.Host.RunFrames(2);
        var rows = app.Object("Rows");
        Assert.Equal(LauncherScenes, Enumerable.Range(0, rows.Transform.ChildCount).Select(i => rows.Transform.GetChild(i).SceneObject.Name));
        foreach (var entry in SceneList.Entries.Where(e => e.OnLauncher))
        {
            var row = rows.Transform.Find(entry.Name)!.SceneObject;
            Assert.Equal(entry.Title, row.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text);
            Assert.Equal(entry.Description, row.Transform.Find("Details")!.Find("Description")!.SceneObject.GetComponent<Label>()!.Text);
            Assert.NotNull(row.Transform.Find("Start")!.SceneObject.GetComponent<Button>());
            Assert.True(app.Runtime.Scenes.Contains(entry.Name), $"{entry.Name} has a row but no scene");
        }
        Assert.Empty(app.Errors);
    }

    // examples/launcher-every-scene.script is the walk; a new scene on the launcher needs its section there.
    [Fact]
    public void The_every_scene_walk_opens_each_listed_scene_from_its_start_and_comes_back_with_back_without_an_error_line()
    {
        var text = File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesDirectory, "launcher-every-scene.script"));
        var result = ScriptHarness.Run(text);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Errors}\n{string.Join("\n", result.OfType("expect").Where(l => l.Contains("\"ok\":false")))}");

        var scenes = result.OfType("scene").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToArray();
        Assert.Equal(LauncherScenes.SelectMany(s => new[] { s, "Launcher" }).Prepend("Launcher"), scenes);
        Assert.DoesNotContain(result.OfType("log"), l => l.Contains("\"level\":\"error\"", StringComparison.Ordinal));
        Assert.DoesNotContain(result.OfType("popup"), l => l.Contains("couldn't be loaded", StringComparison.Ordinal));
    }
}
