namespace MuseumAR.Engine.Tests.Core;

public class MainThreadQueueTests
{
    private static EngineFixture Fixture(bool deterministic = true) => new(options: new EngineOptions { Deterministic = deterministic });

    // Each step names a job (by the order it began, from 0) and what it does: "post" a result or "end".
    public static TheoryData<string, string[], string> FinishOrders => new()
    {
        { "threads finish in the order the jobs began", ["0 post", "0 end", "1 post", "1 end", "2 post", "2 end"], "0,1,2" },
        { "threads finish backwards", ["2 post", "2 end", "1 post", "1 end", "0 post", "0 end"], "0,1,2" },
        { "the middle job first", ["1 post", "1 end", "2 post", "0 post", "0 end", "2 end"], "0,1,2" },
        { "a job with two results between another's", ["1 post", "0 post", "1 post", "0 post", "0 end", "1 end", "2 end"], "0,0,1,1" },
    };

    [Theory]
    [MemberData(nameof(FinishOrders))]
    public void Results_arrive_in_the_order_their_jobs_began(string what, string[] steps, string expected)
    {
        using var f = Fixture();
        var queue = f.Runtime.MainThread;
        var jobs = new[] { queue.BeginJob(), queue.BeginJob(), queue.BeginJob() };
        var delivered = new List<int>();
        foreach (var step in steps)
        {
            var job = int.Parse(step.Split(' ')[0]);
            var thread = step.EndsWith("post", StringComparison.Ordinal)
                ? new Thread(() => queue.Post(jobs[job], () => delivered.Add(job)))
                : new Thread(queue.EndJob);
            thread.Start();
            thread.Join();
        }
        f.Frame();
        Assert.True(expected == string.Join(",", delivered), $"{what}: delivered {string.Join(",", delivered)}");
    }

    // Many results of several jobs posted in a shuffled interleaving, with actions of no job among them.
    [Theory]
    [InlineData(1, 10_000)]
    [InlineData(7, 3_000)]
    public void Thousands_of_results_of_one_frame_come_in_job_order_and_each_jobs_in_posting_order(int seed, int results)
    {
        using var f = Fixture();
        var queue = f.Runtime.MainThread;
        var random = new Random(seed);
        var jobs = Enumerable.Range(0, 5).Select(_ => queue.BeginJob()).ToArray();
        var posted = new int[jobs.Length];
        var delivered = new List<(int Job, int Index)>();
        for (var i = 0; i < results; i++)
        {
            var job = random.Next(jobs.Length);
            var index = posted[job]++;
            queue.Post(jobs[job], () => delivered.Add((job, index)));
        }
        // Begun after every job above, so it comes after all their results.
        queue.Post(() => delivered.Add((jobs.Length, 0)));
        foreach (var _ in jobs) queue.EndJob();

        f.Frame();

        var expected = Enumerable.Range(0, jobs.Length).SelectMany(j => Enumerable.Range(0, posted[j]).Select(i => (j, i))).Append((jobs.Length, 0));
        Assert.Equal(expected, delivered);
    }

    [Fact]
    public void An_action_of_no_job_comes_after_the_results_of_the_jobs_begun_before_it()
    {
        using var f = Fixture();
        var queue = f.Runtime.MainThread;
        var order = new List<string>();
        var job = queue.BeginJob();
        queue.Post(() => order.Add("plain"));
        queue.Post(job, () => order.Add("job"));
        queue.EndJob();
        f.Frame();
        Assert.Equal(new[] { "job", "plain" }, order);
    }

    // A result that begins a job: that job's result belongs to the next dispatch even when its
    // thread is done before this dispatch is over, so when it arrives never depends on speed.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_job_begun_while_results_are_handed_over_reports_in_the_next_frame(bool deterministic)
    {
        using var f = Fixture(deterministic);
        var queue = f.Runtime.MainThread;
        var frames = new List<long>();
        var first = queue.BeginJob();
        queue.Post(first, () =>
        {
            frames.Add(f.Runtime.Clock.Frame);
            var second = queue.BeginJob();
            queue.Post(second, () => frames.Add(f.Runtime.Clock.Frame));
            queue.EndJob();
        });
        queue.EndJob();
        f.Frame(2);
        Assert.Equal(new[] { frames[0], frames[0] + 1 }, frames);
    }

    [Fact]
    public void In_the_window_a_slow_job_does_not_hold_back_the_results_of_jobs_begun_after_it()
    {
        using var f = Fixture(deterministic: false);
        var queue = f.Runtime.MainThread;
        var order = new List<string>();
        var slow = queue.BeginJob();
        var fast = queue.BeginJob();
        queue.Post(fast, () => order.Add("fast"));
        queue.EndJob();
        f.Frame();
        Assert.Equal(new[] { "fast" }, order);
        queue.Post(slow, () => order.Add("slow"));
        queue.EndJob();
        f.Frame();
        Assert.Equal(new[] { "fast", "slow" }, order);
    }

    [Fact]
    public void A_deterministic_frame_waits_for_a_job_still_running_on_another_thread()
    {
        using var f = Fixture();
        var queue = f.Runtime.MainThread;
        var delivered = -1L;
        var job = queue.BeginJob();
        var thread = new Thread(() =>
        {
            Thread.Sleep(100);
            queue.Post(job, () => delivered = f.Runtime.Clock.Frame);
            queue.EndJob();
        });
        thread.Start();
        f.Frame();
        Assert.Equal(f.Runtime.Clock.Frame, delivered);
        Assert.Equal(0, queue.OpenJobs);
    }
}
