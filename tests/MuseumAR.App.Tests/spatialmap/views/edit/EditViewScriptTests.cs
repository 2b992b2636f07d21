using System.Text.Json;
using MuseumAR.App.Tests.Automation;
using MuseumAR.Automation;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Media;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap.views.edit;

/// <summary>The scripted road of one edit, with what the trace shows of the prop between the sessions.</summary>
public class EditViewScriptTests
{
    private static string Example(string name) => File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesDirectory, name));

    private static void AssertPassed(ScriptResult result) =>
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Errors}\n{string.Join("\n", result.Trace.Where(l => !l.Contains("\"type\":\"log\"")).TakeLast(80))}");

    private static JsonElement[] Snapshots(ScriptResult result, string target) =>
        result.OfType("snapshot").Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("target").GetString()!.EndsWith(target, StringComparison.Ordinal))
            .Select(e => e.GetProperty("state")).ToArray();

    private static float[] Numbers(JsonElement state, string member) =>
        state.GetProperty(member).EnumerateArray().Select(v => v.GetSingle()).ToArray();

    [Fact]
    public void A_placed_prop_comes_back_at_the_same_place_of_the_hall_in_a_new_session()
    {
        var result = ScriptHarness.Run(Example("edit-place-prop.script"));
        AssertPassed(result);
        var shots = Snapshots(result, "Vase");
        Assert.Equal(4, shots.Length);
        var (placed, arranged, saved, again) = (shots[0], shots[1], shots[2], shots[3]);

        // The gestures moved, turned and scaled it.
        Assert.NotEqual(Numbers(placed, "localPosition"), Numbers(arranged, "localPosition"));
        Assert.NotEqual(Numbers(placed, "localRotation"), Numbers(arranged, "localRotation"));
        Assert.NotEqual(Numbers(placed, "localScale"), Numbers(arranged, "localScale"));

        var hallSaved = Numbers(saved, "hallPosition");
        var hallAgain = Numbers(again, "hallPosition");
        for (var i = 0; i < 3; i++) Assert.InRange(hallAgain[i], hallSaved[i] - 0.01f, hallSaved[i] + 0.01f);
        Assert.Equal(Numbers(saved, "localRotation"), Numbers(again, "localRotation"), new FloatTolerance(1e-5f));
        Assert.Equal(Numbers(saved, "localScale"), Numbers(again, "localScale"), new FloatTolerance(1e-5f));
        // Another device pose: the session's own frame differs, the hall position does not.
        Assert.NotEqual(Numbers(saved, "position"), Numbers(again, "position"));
    }

    [Fact]
    public void A_placed_video_panel_plays_only_while_selected_with_the_video_switch_on()
    {
        var directory = Path.Combine(Path.GetTempPath(), "museumar-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            var runtime = MuseumApp.Create(new EngineOptions { DataDirectory = directory, Now = ScriptHarness.DefaultNow });
            void Step(string script)
            {
                var errors = new StringWriter();
                var exit = ScriptRun.Execute(runtime, Script.Parse(script, MuseumApp.Scripting), null, errors);
                Assert.True(exit == 0, $"exit {exit}: {errors}");
            }
            VideoPlayer Player() => runtime.AllObjects().Single(o => o.Name == "VideoPanel" && o.IsAlive()).GetComponent<VideoPlayer>()!;

            Step(Example("edit-video-prop.script"));
            Assert.True(Player().IsPlaying); // selected, switch on

            Step("tap VideoPlayable\nwait 0.5");
            Assert.False(Player().IsPlaying); // switch off
            Step("tap VideoPlayable\nwait 0.5");
            Assert.True(Player().IsPlaying); // on again, still selected

            // A tap on another spot of the view that hits no prop keeps the selection and the video.
            Step("tap @100,1200\nwait 0.5");
            Assert.True(Player().IsPlaying);

            Step("tap DeleteSelection\nframes 2\nexpect missing VideoPanel\nexpect active Outline false");
        }
        finally
        {
            try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
