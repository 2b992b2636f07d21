using MuseumAR.App.Tests.Automation;

namespace MuseumAR.App.Tests.Demos;

/// <summary>The demos' scripted runs (examples/), each opening its scene from the launcher, run headless to their end.</summary>
public class DemoScriptTests
{
    [Theory]
    [InlineData("tracking-motion.script", "MotionTracking")]
    [InlineData("tracking-imagetarget.script", "MotionTracking_ImageTarget")]
    [InlineData("tracking-surface.script", "SurfaceTracking")]
    [InlineData("tracking-surface-imagetarget.script", "SurfaceTracking_ImageTarget")]
    [InlineData("mapbuilding-sparse.script", "MapBuilding_Sparse")]
    [InlineData("mapbuilding-dense.script", "MapBuilding_Sparse_Dense")]
    [InlineData("ballgame-shoot.script", "SpatialMap_Dense_BallGame")]
    [InlineData("imagevideo-painting.script", "ImageTracking_Video")]
    public void Opens_its_demo_from_the_launcher_and_every_expect_holds(string file, string scene)
    {
        var text = File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesDirectory, file));
        var result = ScriptHarness.Run(text);
        Assert.True(result.ExitCode == 0, $"{file} exited {result.ExitCode}\n{result.Errors}\n{string.Join("\n", result.OfType("expect").Where(l => l.Contains("\"ok\":false")))}");
        var scenes = result.OfType("scene").ToList();
        Assert.Equal(2, scenes.Count);
        Assert.Contains("\"name\":\"Launcher\"", scenes[0]);
        Assert.Contains($"\"name\":\"{scene}\"", scenes[1]);
        Assert.True(result.OfType("expect").Count() >= 5, $"{file} checks too little");
    }

    // The back control of every demo returns to the launcher, where the demo's row is selected again
    // (the recorder repeats its click), showing its Start.
    [Theory]
    [InlineData("MotionTracking", false)]
    [InlineData("MotionTracking_ImageTarget", false)]
    [InlineData("SurfaceTracking", false)]
    [InlineData("SurfaceTracking_ImageTarget", false)]
    [InlineData("MapBuilding_Sparse", false)]
    [InlineData("MapBuilding_Sparse_Dense", false)]
    [InlineData("SpatialMap_Dense_BallGame", true)]
    [InlineData("ImageTracking_Video", true)]
    [InlineData("ImageTracking_CloudRecognition", true)]
    public void Back_returns_to_the_launcher(string scene, bool lowInTheList)
    {
        var script = $$"""
            {{(lowInTheList ? "drag @540,800 @540,1500 0.5" : "frames 1")}}
            tap {{scene}}
            tap {{scene}}/Start
            wait-until scene {{scene}} timeout 5
            wait 1
            tap Back
            wait-until scene Launcher timeout 5
            frames 2
            expect exists {{scene}}/Start
            expect active {{scene}}/Start true
            expect logs error 0
            """;
        var result = ScriptHarness.Run(script);
        Assert.True(result.ExitCode == 0, $"{scene}: exit {result.ExitCode}\n{result.Errors}\n{result.TraceText}");
    }
}
