namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// How many points one cloud draws per frame. Software GL spends about the same time on every
/// point it is given, on the drawing thread, so the budget follows the measured cost per point to
/// keep the points within a time share of the frame. It never drops below a floor (a modest cloud
/// is always drawn whole, however busy the machine), and it moves only when the cost has changed
/// by more than a fifth, so the drawn subset stays the same from frame to frame.
/// </summary>
internal sealed class PointBudget
{
    /// <summary>Points below which no cloud is thinned.</summary>
    public const int DefaultFloor = 60_000;

    /// <summary>Time the points may take per frame, in milliseconds, before clouds are thinned.</summary>
    public const double DefaultTargetMilliseconds = 11;

    // Draws smaller than this say too little about the cost per point to steer by.
    private const int MinimumSample = 10_000;
    private const double Smoothing = 0.2;

    private double costPerPoint; // milliseconds; 0 until measured

    /// <summary>Makes a budget with the given floor and time share.</summary>
    public PointBudget(int floor = DefaultFloor, double targetMilliseconds = DefaultTargetMilliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(floor);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetMilliseconds);
        Floor = floor;
        TargetMilliseconds = targetMilliseconds;
        Current = floor;
    }

    /// <summary>The fewest points a cloud may be thinned to.</summary>
    public int Floor { get; }

    /// <summary>The time share of the points, in milliseconds per frame.</summary>
    public double TargetMilliseconds { get; }

    /// <summary>The most points one cloud draws this frame.</summary>
    public int Current { get; private set; }

    /// <summary>Takes one frame's drawn points and the time they took to submit.</summary>
    public void Observe(int points, double milliseconds)
    {
        if (points < MinimumSample || milliseconds <= 0) return;
        var cost = milliseconds / points;
        costPerPoint = costPerPoint == 0 ? cost : costPerPoint + Smoothing * (cost - costPerPoint);
        var wanted = (int)Math.Clamp(TargetMilliseconds / costPerPoint, Floor, int.MaxValue);
        if (Math.Abs(wanted - Current) > Current / 5) Current = wanted;
    }
}
