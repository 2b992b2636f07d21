using System.Collections;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Timing;

namespace MuseumAR.Engine.Tasks;

/// <summary>
/// Runs frame tasks. A task's first step runs at once, where it is started; each wait it yields
/// (the next frame, seconds, a condition, another task) is first tested in the frame after the one
/// it was yielded in, wherever in the frame that was: a task started by a first-frame call, an
/// interface event or an each-frame call, before this frame's task step, does not take a second
/// step in the same frame, so per-frame animations move once a frame from their very start.
/// Waits for the end of the frame are the exception: they resume after this frame's render.
/// Each queue is swapped before it is worked through, so a task that yields during a pass is
/// resumed in a later pass, never twice in one.
/// </summary>
public sealed class FrameTaskScheduler
{
    private readonly Clock clock;
    private readonly EngineLog log;
    private List<FrameTask> frameQueue = new(), frameSpare = new();
    private List<FrameTask> endQueue = new(), endSpare = new();

    internal FrameTaskScheduler(Clock clock, EngineLog log)
    {
        this.clock = clock;
        this.log = log;
    }

    /// <summary>Number of tasks waiting to be resumed.</summary>
    public int Count => frameQueue.Count + endQueue.Count;

    internal FrameTask Start(Component owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        if (!owner.IsActiveAndEnabled)
        {
            log.Error($"Frame task of {owner} not started: the component is not active and enabled");
            task.Finish();
            return task;
        }
        Step(task);
        return task;
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in frameQueue) if (t.Owner == owner) t.Stop();
        foreach (var t in endQueue) if (t.Owner == owner) t.Stop();
    }

    /// <summary>Resumes the tasks that wait for the next frame, for seconds or for a condition.</summary>
    internal void ResumeFrameTasks()
    {
        (frameQueue, frameSpare) = (frameSpare, frameQueue);
        foreach (var task in frameSpare)
        {
            if (Ended(task)) continue;
            if (task.YieldedInFrame == clock.Frame || !IsReady(task)) { frameQueue.Add(task); continue; }
            Step(task);
        }
        frameSpare.Clear();
    }

    /// <summary>Resumes the tasks that wait for the end of the frame.</summary>
    internal void ResumeEndOfFrameTasks()
    {
        (endQueue, endSpare) = (endSpare, endQueue);
        foreach (var task in endSpare)
            if (!Ended(task)) Step(task);
        endSpare.Clear();
    }

    private static bool Ended(FrameTask task)
    {
        if (task.IsFinished) return true;
        if (task.Owner.IsActiveAndEnabled) return false;
        task.Finish();
        return true;
    }

    private bool IsReady(FrameTask task)
    {
        try
        {
            return task.Current is null || task.Current.IsReady(clock);
        }
        catch (Exception e)
        {
            log.Error($"Frame task of {task.Owner} failed while waiting: {e}");
            task.Finish();
            return false;
        }
    }

    private void Step(FrameTask task)
    {
        try
        {
            if (!task.Routine.MoveNext()) { task.Finish(); return; }
            if (task.IsFinished) return;
            var wait = task.Routine.Current switch
            {
                null => null,
                Wait w => w,
                FrameTask other => Wait.For(other),
                var other => throw new InvalidOperationException($"yielded a {other.GetType().Name}; a frame task yields null, a Wait or a FrameTask"),
            };
            wait?.Begin(clock);
            task.Current = wait;
            if (ReferenceEquals(wait, Wait.EndOfFrame)) endQueue.Add(task);
            else
            {
                task.YieldedInFrame = clock.Frame;
                frameQueue.Add(task);
            }
        }
        catch (Exception e)
        {
            log.Error($"Frame task of {task.Owner} failed: {e}");
            task.Finish();
        }
    }
}
