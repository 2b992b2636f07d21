using MuseumAR.Engine;

namespace MuseumAR.ArSdk.Threading;

/// <summary>
/// The SDK's worker thread: a real background thread that runs queued jobs one at a time, in
/// order. A failing job is logged (on the main thread, as its result) and the next one runs. Each
/// job is a begun main-thread job until it ends, so a deterministic frame waits for the jobs queued
/// before it; results reach the main thread through <see cref="Post"/>, in the order the jobs were
/// queued (see <see cref="Engine.Core.MainThreadQueue"/>).
/// </summary>
public sealed class ArWorkerThread
{
    // The main-thread queue's number of the job running on this thread, if it is a worker thread.
    [ThreadStatic] private static long? runningJob;

    private readonly EngineRuntime runtime;
    private readonly Queue<(long Number, Action Job)> jobs = new();
    private readonly object gate = new();
    private Thread? thread;

    internal ArWorkerThread(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The worker thread of an app run.</summary>
    public static ArWorkerThread Of(EngineRuntime runtime) => HallSense.Of(runtime).Worker;

    /// <summary>Queues a job; any thread.</summary>
    public void Run(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        var number = runtime.MainThread.BeginJob();
        lock (gate)
        {
            jobs.Enqueue((number, job));
            if (thread is null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "HallSense worker" };
                thread.Start();
            }
            else Monitor.Pulse(gate);
        }
    }

    /// <summary>Hands an action to the main thread (run at the frame's dispatch point); from a job, as that job's result.</summary>
    public void Post(Action action)
    {
        if (runningJob is { } number) runtime.MainThread.Post(number, action);
        else runtime.MainThread.Post(action);
    }

    private void Loop()
    {
        while (true)
        {
            (long Number, Action Job) next;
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
                next = jobs.Dequeue();
            }
            runningJob = next.Number;
            try { next.Job(); }
            catch (Exception e)
            {
                var message = $"A job on the HallSense worker thread failed: {e.Message}";
                runtime.MainThread.Post(next.Number, () => runtime.Log.Error(message));
            }
            finally
            {
                runningJob = null;
                runtime.MainThread.EndJob();
            }
        }
    }
}
