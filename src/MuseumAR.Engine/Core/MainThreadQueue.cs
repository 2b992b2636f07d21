using System.Diagnostics.CodeAnalysis;

namespace MuseumAR.Engine.Core;

/// <summary>
/// Where background work hands its results to the main thread: at one fixed point of the frame.
///
/// Order: every job is numbered when it begins, and results are handed over in the order their
/// jobs began (a job's own results in the order it posted them), never in the order threads
/// happen to finish. A dispatch hands over only results of jobs begun before it started; a job
/// begun by a result handed over in this dispatch waits for the next one. Code that begins jobs
/// one after the other on the main thread (two video players preparing, a map load then a host)
/// can therefore rely on seeing their results in that order.
///
/// In deterministic runs the dispatch first waits for every job begun before it, so all of them
/// have posted and the results arrive in the same frame and the same order on every run,
/// whatever the machine's speed. Otherwise (the window) a dispatch does not wait: it hands over,
/// in job order, the results that have arrived, and a slow job's results come in a later frame
/// without holding back those of jobs begun after it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    // Ordered by job number, then by the order of posting (so a job's results stay in the order it
    // posted them): a heap, since results of later jobs may come before those of earlier ones, and
    // taking the first result costs the same however many wait.
    private readonly PriorityQueue<Action, (long Job, long Posted)> posted = new();
    private long postings;
    private readonly bool deterministic;
    private long nextJob;
    private int openJobs;

    internal MainThreadQueue(bool deterministic) => this.deterministic = deterministic;

    /// <summary>How long a deterministic frame waits for background jobs before it gives up and logs.</summary>
    public TimeSpan JobTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Number of background jobs begun and not yet ended.</summary>
    public int OpenJobs
    {
        get { lock (gate) return openJobs; }
    }

    /// <summary>Notes that a background job has begun and gives its number, which orders its results; pair with <see cref="EndJob"/>.</summary>
    public long BeginJob()
    {
        lock (gate)
        {
            openJobs++;
            return nextJob++;
        }
    }

    /// <summary>Notes that a background job has ended (after its last <see cref="Post(long, Action)"/>).</summary>
    public void EndJob()
    {
        lock (gate)
        {
            openJobs--;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Queues a result of the job with this number to run on the main thread. Any thread.</summary>
    public void Post(long job, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            posted.Enqueue(action, (job, postings++));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Queues an action that belongs to no job: it comes after the results of every job begun before it. Any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) posted.Enqueue(action, (nextJob++, postings++));
    }

    internal void Dispatch(Logging.EngineLog log)
    {
        if (deterministic) WaitForJobs(log);
        long cutoff;
        lock (gate) cutoff = nextJob;
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (!posted.TryPeek(out next!, out var first) || first.Job >= cutoff) return;
                posted.Dequeue();
            }
            try { next(); }
            catch (Exception e) { log.Error($"A result handed to the main thread failed: {e}"); }
        }
    }

    // A guard against a hung background thread, not game time: a run whose jobs end never reads it.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The deadline for a hung job is real time; game time stands still while the frame waits.")]
    private void WaitForJobs(Logging.EngineLog log)
    {
        var deadline = DateTime.UtcNow + JobTimeout;
        lock (gate)
        {
            while (openJobs > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    log.Error($"{openJobs} background job(s) did not end within {JobTimeout.TotalSeconds:0} s; the frame goes on without them");
                    return;
                }
                Monitor.Wait(gate, left);
            }
        }
    }
}
