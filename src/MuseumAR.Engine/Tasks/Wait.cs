using MuseumAR.Engine.Scenes;

namespace MuseumAR.Engine.Tasks;

/// <summary>What a frame task waits for before it is resumed. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Resume once this many seconds have passed, ignoring the game's time scale.</summary>
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Resume in the first frame in which the condition holds (tested once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Resume once the asynchronous scene load has finished.</summary>
    public static Wait For(SceneLoad load) => new UntilWait(() => load.IsDone);

    /// <summary>Resume once another frame task has ended.</summary>
    public static Wait For(FrameTask task) => new UntilWait(() => task.IsFinished);

    internal virtual void Begin(Timing.Clock clock) { }

    internal abstract bool IsReady(Timing.Clock clock);

    private sealed class EndOfFrameWait : Wait
    {
        internal override bool IsReady(Timing.Clock clock) => true;
    }

    private sealed class SecondsWait(double seconds, bool scaled) : Wait
    {
        private double until;

        internal override void Begin(Timing.Clock clock) => until = (scaled ? clock.Time : clock.UnscaledTime) + seconds;

        // A tolerance absorbs the rounding of a fixed step that does not divide the wait exactly.
        internal override bool IsReady(Timing.Clock clock) => (scaled ? clock.Time : clock.UnscaledTime) >= until - 1e-9;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override bool IsReady(Timing.Clock clock) => condition();
    }
}
