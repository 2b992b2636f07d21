using System.Diagnostics.CodeAnalysis;

namespace MuseumAR.Engine.Timing;

/// <summary>
/// The engine's one clock. The host advances it once a frame; game time follows the time scale,
/// unscaled time and the local date and time do not.
/// </summary>
public sealed class Clock
{
    private readonly DateTime startLocal;

    /// <summary>Makes a clock whose local date and time begin at the given moment.</summary>
    public Clock(DateTime startLocal) => this.startLocal = startLocal;

    /// <summary>Makes a clock whose local date and time begin at the given moment, or at the machine's local time when none is given.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The clock's one read of the wall clock: where its local date and time begin when a run fixes none.")]
    public static Clock StartingAt(DateTime? startLocal) => new(startLocal ?? DateTime.Now);

    /// <summary>Scaled game time since the start, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Time since the start ignoring the time scale, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds since the last frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the last frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies the passing of game time (1 = real speed, 0 = paused).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Index of the current frame, from 0.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Local date and time now: the start moment plus the unscaled time elapsed.</summary>
    public DateTime Now => startLocal.AddSeconds(UnscaledTime);

    /// <summary>Starts a new frame that lasts the given number of real seconds.</summary>
    public void Advance(double seconds)
    {
        Frame++;
        if (Frame == 0)
        {
            // The first frame starts at time zero; its delta is the step it was run with.
            UnscaledDeltaTime = (float)seconds;
            DeltaTime = (float)(seconds * TimeScale);
            return;
        }
        UnscaledTime += seconds;
        Time += seconds * TimeScale;
        UnscaledDeltaTime = (float)seconds;
        DeltaTime = (float)(seconds * TimeScale);
    }
}
