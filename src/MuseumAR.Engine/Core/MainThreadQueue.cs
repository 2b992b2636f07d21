namespace MuseumAR.Engine.Core;

/// <summary>
/// Where background work hands its results to the main thread: at one fixed point of the frame.
/// In deterministic runs that point also waits for every job begun before it, so results arrive
/// in the same frame on every run, whatever the machine's speed.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private readonly Queue<Action> posted = new();
    private readonly bool deterministic;
    private int openJobs;

    internal MainThreadQueue(bool deterministic) => this.deterministic = deterministic;

    /// <summary>How long a deterministic frame waits for background jobs before it gives up and logs.</summary>
    public TimeSpan JobTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Number of background jobs begun and not yet ended.</summary>
    public int OpenJobs
    {
        get { lock (gate) return openJobs; }
    }

    /// <summary>Notes that a background job has begun; pair with <see cref="EndJob"/>.</summary>
    public void BeginJob()
    {
        lock (gate) openJobs++;
    }

    /// <summary>Notes that a background job has ended.</summary>
    public void EndJob()
    {
        lock (gate)
        {
            openJobs--;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Queues an action to run on the main thread at the next dispatch point. Any thread.</summary>
    public void Post(Action action)
    {
        lock (gate)
        {
            posted.Enqueue(action);
            Monitor.PulseAll(gate);
        }
    }

    internal void Dispatch(Logging.EngineLog log)
    {
        if (deterministic) WaitForJobs(log);
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (posted.Count == 0) return;
                next = posted.Dequeue();
            }
            try { next(); }
            catch (Exception e) { log.Error($"A result handed to the main thread failed: {e}"); }
        }
    }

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
