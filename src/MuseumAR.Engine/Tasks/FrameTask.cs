using System.Collections;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Tasks;

/// <summary>A routine on the main thread that the engine resumes after each wait it yields.</summary>
public sealed class FrameTask
{
    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>The component whose lifetime bounds the task.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal IEnumerator Routine { get; }

    internal Wait? Current { get; set; }

    // The frame whose task step must not resume it yet: the one in which it last yielded.
    internal long YieldedInFrame { get; set; }

    /// <summary>Ends the task; it is not resumed again.</summary>
    public void Stop() => IsFinished = true;

    internal void Finish() => IsFinished = true;
}
