using MuseumAR.Engine.Core;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Engine.Tests.Core;

/// <summary>
/// The app's statics belong to one app run: a new run starts with none of the last run's values,
/// and runs side by side on other threads see their own. The run of a thread is the one made last
/// on it or whose frame it runs; threads and tasks started from it belong to it too.
/// </summary>
public class RunStaticTests
{
    private static readonly RunStatic<string?> Remembered = new();

    private static EngineRuntime Run(TempDataDirectory data) => new(new EngineOptions { DataDirectory = data.Path }, new SceneRegistry());

    [Fact]
    public void A_new_run_starts_without_the_values_of_the_run_before_it()
    {
        using var data = new TempDataDirectory();
        var first = Run(data);
        Remembered.Value = "first";
        Assert.Equal("first", Remembered.Value);
        var second = Run(data);
        Assert.Same(second, EngineRuntime.Current);
        Assert.Null(Remembered.Value);
        // Running a frame of the first run makes it this thread's run again, with its own value.
        first.RunFrame(first.Options.Step);
        Assert.Same(first, EngineRuntime.Current);
        Assert.Equal("first", Remembered.Value);
    }

    [Fact]
    public void Runs_on_threads_side_by_side_each_see_their_own_and_threads_they_start_see_theirs()
    {
        using var data = new TempDataDirectory();
        using var ready = new Barrier(2);
        string?[] seen = new string?[2], seenByStarted = new string?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var run = Run(data);
            Remembered.Value = $"run {i}";
            ready.SignalAndWait(); // both runs exist and have set their value before either reads
            run.RunFrame(run.Options.Step);
            seen[i] = Remembered.Value;
            var started = new Thread(() => seenByStarted[i] = Remembered.Value);
            started.Start();
            started.Join();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new[] { "run 0", "run 1" }, seen);
        Assert.Equal(new[] { "run 0", "run 1" }, seenByStarted);
    }

    [Fact]
    public void A_static_made_with_a_first_value_makes_it_once_per_run_from_that_run()
    {
        using var data = new TempDataDirectory();
        var made = new List<EngineRuntime>();
        var folder = new RunStatic<string>(run => { made.Add(run); return run.App.PersistentDataPath + "/Store"; });
        var first = Run(data);
        Assert.Equal(first.App.PersistentDataPath + "/Store", folder.Value);
        Assert.Equal(folder.Value, folder.Value);
        var second = Run(data);
        folder.Value = "set by hand";
        Assert.Equal("set by hand", folder.Value);
        first.RunFrame(first.Options.Step);
        Assert.Equal(first.App.PersistentDataPath + "/Store", folder.Value);
        // Made once for the first run; the second run's value was set, so it was never made.
        Assert.Equal(new[] { first }, made);
        GC.KeepAlive(second);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thread_no_run_belongs_to_can_neither_read_nor_set_and_is_told_why(bool withFirstValue)
    {
        var remembered = withFirstValue ? new RunStatic<string?>(_ => "made") : Remembered;
        Exception? reading = null, setting = null;
        // A thread started with no execution context inherits no run.
        var t = new Thread(() =>
        {
            try { _ = remembered.Value; }
            catch (InvalidOperationException e) { reading = e; }
            try { remembered.Value = "x"; }
            catch (InvalidOperationException e) { setting = e; }
        });
        using (ExecutionContext.SuppressFlow()) t.Start();
        t.Join();
        Assert.Contains("was read outside an app run: no engine runtime belongs to this thread", reading?.Message);
        Assert.Contains("was set outside an app run: no engine runtime belongs to this thread", setting?.Message);
    }
}
