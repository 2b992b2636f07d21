using MuseumAR.Engine;

namespace MuseumAR.ArSdk.Threading;

/// <summary>
/// The SDK's worker thread: a real background thread that runs queued jobs one at a time, in
/// order. A failing job is logged and the next one runs. Each job is a begun main-thread job until
/// it ends, so a deterministic frame waits for the jobs queued before it; results reach the main
/// thread through <see cref="Post"/>.
/// </summary>
public sealed class ArWorkerThread
{
    private readonly EngineRuntime runtime;
    private readonly Queue<Action> jobs = new();
    private readonly object gate = new();
    private Thread? thread;

    internal ArWorkerThread(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The worker thread of the current app run.</summary>
    public static ArWorkerThread Current => HallSense.Of(EngineRuntime.Current).Worker;

    /// <summary>Queues a job; any thread.</summary>
    public void Run(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        runtime.MainThread.BeginJob();
        lock (gate)
        {
            jobs.Enqueue(job);
            if (thread is null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "HallSense worker" };
                thread.Start();
            }
            else Monitor.Pulse(gate);
        }
    }

    /// <summary>Hands an action to the main thread (run at the frame's dispatch point).</summary>
    public void Post(Action action) => runtime.MainThread.Post(action);

    private void Loop()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                while (jobs.Count == 0)
                {
                    // An idle worker ends after a while; the next job starts a new one.
                    if (!Monitor.Wait(gate, TimeSpan.FromSeconds(5)) && jobs.Count == 0)
                    {
                        thread = null;
                        return;
                    }
                }
                job = jobs.Dequeue();
            }
            try { job(); }
            catch (Exception e) { runtime.Log.Error($"A job on the HallSense worker thread failed: {e.Message}"); }
            finally { runtime.MainThread.EndJob(); }
        }
    }
}
