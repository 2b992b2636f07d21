/*
 * Checks the contract of the SDK's background worker: jobs given to Run execute one after another
 * off the main thread, and callbacks given to Post come back on the main thread within the frame
 * being run. Both tests queue their jobs first and then run a single frame, so that frame has to
 * wait for the queue and deliver its results.
 */
using MuseumAR.Engine.Logging;

namespace MuseumAR.ArSdk.Tests.Threading;

public class ArWorkerThreadTests
{
    [Fact]
    public void Jobs_run_in_order_off_the_main_thread_a_failing_one_is_logged_and_results_arrive_in_the_same_frame()
    {
        using var f = new HallFixture();
        var main = Environment.CurrentManagedThreadId;
        var order = new List<int>();
        var threads = new List<int>();
        var delivered = -1L;
        var worker = f.Sdk.Worker;
        // The sleep holds the worker while the other jobs queue up and the frame starts, so a
        // frame that did not wait would miss the results.
        worker.Run(() => { Thread.Sleep(50); lock (order) { order.Add(1); threads.Add(Environment.CurrentManagedThreadId); } });
        worker.Run(() => throw new IOException("disk full"));
        worker.Run(() =>
        {
            lock (order) order.Add(3);
            worker.Post(() => delivered = f.Runtime.Clock.Frame);
        });
        // Read before running, so it names the one frame about to run; delivered starts at -1 and
        // cannot match by accident.
        var frame = f.Runtime.Clock.Frame + 1;
        f.Host.RunFrames(1);
        Assert.Equal(frame, delivered);
        Assert.Equal(new[] { 1, 3 }, order);
        Assert.DoesNotContain(main, threads);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("disk full"));
    }

    // The error of a failing job is its result: written on the main thread, between the results of
    // the jobs queued before and after it, however the worker's timing falls.
    [Fact]
    public void A_failing_job_is_logged_on_the_main_thread_in_its_place_among_the_results()
    {
        using var f = new HallFixture();
        var main = Environment.CurrentManagedThreadId;
        var story = new List<string>();
        f.Runtime.Log.Written += e => { if (e.Level == LogLevel.Error) story.Add(Environment.CurrentManagedThreadId == main ? "error on main" : "error elsewhere"); };
        var worker = f.Sdk.Worker;
        worker.Run(() => worker.Post(() => story.Add("first")));
        worker.Run(() => throw new IOException("disk full"));
        worker.Run(() => worker.Post(() => story.Add("third")));
        f.Host.RunFrames(1);
        Assert.Equal(new[] { "first", "error on main", "third" }, story);
    }
}
