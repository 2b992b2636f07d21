using System.Collections;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Tests.Core;

namespace MuseumAR.Engine.Tests.Tasks;

public class FrameTaskTests
{
    private sealed class Host : Component { }

    private static IEnumerator Steps(List<string> log, EngineFixture f, Func<int, object?> waitAt, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            log.Add($"step{i}@{f.Runtime.Clock.Frame}");
            yield return waitAt(i);
        }
        log.Add($"end@{f.Runtime.Clock.Frame}");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_waits_one_frame()
    {
        using var f = new EngineFixture();
        var host = f.Runtime.CreateObject("H").AddComponent<Host>();
        var log = new List<string>();
        f.Frame();
        host.StartTask(Steps(log, f, _ => null, 2));
        Assert.Equal(new[] { "step0@0" }, log);
        f.Frame(2);
        Assert.Equal(new[] { "step0@0", "step1@1", "end@2" }, log);
    }

    [Theory]
    [InlineData(1.0, 1f, 60)]   // 60 frames of 1/60 s
    [InlineData(0.5, 1f, 30)]
    [InlineData(1.0, 0.5f, 120)] // half speed: scaled time passes half as fast
    public void Waiting_seconds_uses_scaled_game_time(double seconds, float timeScale, int frames)
    {
        using var f = new EngineFixture();
        f.Runtime.Clock.TimeScale = timeScale;
        var host = f.Runtime.CreateObject("H").AddComponent<Host>();
        var log = new List<string>();
        f.Frame();
        var start = f.Runtime.Clock.Frame;
        host.StartTask(Steps(log, f, _ => Wait.Seconds(seconds), 1));
        f.Frame(frames + 2);
        Assert.Equal($"end@{start + frames}", log[^1]);
    }

    [Fact]
    public void Waiting_real_seconds_ignores_the_time_scale()
    {
        using var f = new EngineFixture();
        f.Runtime.Clock.TimeScale = 0f;
        var host = f.Runtime.CreateObject("H").AddComponent<Host>();
        var log = new List<string>();
        f.Frame();
        host.StartTask(Steps(log, f, _ => Wait.RealSeconds(0.5), 1));
        f.Frame(31);
        Assert.Equal("end@30", log[^1]); // 0.5 s of unscaled time from frame 0
    }

    [Fact]
    public void End_of_frame_resumes_after_the_render_of_the_same_frame()
    {
        using var f = new EngineFixture();
        var order = new List<string>();
        f.Runtime.Renderer = new RecordingRenderer(order);
        var host = f.Runtime.CreateObject("H").AddComponent<Host>();
        f.Frame();
        order.Clear();
        host.StartTask(EndOfFrame(order));
        f.Frame();
        Assert.Equal(new[] { "started", "render", "resumed" }, order);

        static IEnumerator EndOfFrame(List<string> order)
        {
            order.Add("started");
            yield return Wait.EndOfFrame;
            order.Add("resumed");
        }
    }

    [Fact]
    public void Disabling_or_destroying_the_owner_ends_its_tasks_and_a_throwing_task_ends_alone()
    {
        using var f = new EngineFixture();
        var a = f.Runtime.CreateObject("A").AddComponent<Host>();
        var b = f.Runtime.CreateObject("B").AddComponent<Host>();
        f.Frame();
        var log = new List<string>();
        var ta = a.StartTask(Forever(log, "a"));
        var tb = b.StartTask(Forever(log, "b"));
        var tc = b.StartTask(Throws());
        f.Frame();
        Assert.True(tc.IsFinished);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Text.Contains("boom"));
        a.Enabled = false;
        f.Runtime.Destroy(b.SceneObject);
        f.Frame(3);
        Assert.True(ta.IsFinished);
        Assert.True(tb.IsFinished);
        a.Enabled = true; // re-enabling does not bring a stopped task back
        log.Clear();
        f.Frame(2);
        Assert.Empty(log);

        static IEnumerator Forever(List<string> log, string tag)
        {
            while (true) { log.Add(tag); yield return null; }
        }

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class RecordingRenderer(List<string> order) : MuseumAR.Engine.Rendering.IRenderBackend
    {
        public void RenderFrame(EngineRuntime runtime) => order.Add("render");
    }
}
