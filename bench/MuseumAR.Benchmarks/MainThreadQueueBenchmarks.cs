using BenchmarkDotNet.Attributes;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Benchmarks;

/// <summary>
/// One frame's hand-over of many background results to the main thread: a job posts them all, the
/// frame's dispatch runs them. Goal: no worse than linear in the results of one frame (the queue
/// once took each from the front of a list, which is quadratic).
/// </summary>
[MemoryDiagnoser]
public class MainThreadQueueBenchmarks
{
    private readonly EngineLog log = new();
    private readonly Action result = () => { };
    private MainThreadQueue queue = null!;

    /// <summary>Results handed over in one frame.</summary>
    [Params(1_000, 10_000, 100_000)]
    public int Results { get; set; }

    [GlobalSetup]
    public void SetUp() => queue = new MainThreadQueue(deterministic: false);

    [Benchmark]
    public void PostAndDispatch()
    {
        var job = queue.BeginJob();
        for (var i = 0; i < Results; i++) queue.Post(job, result);
        queue.EndJob();
        queue.Dispatch(log);
    }
}
