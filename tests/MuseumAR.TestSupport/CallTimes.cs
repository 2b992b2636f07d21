namespace MuseumAR.TestSupport;

/// <summary>How long one kind of call took over a run.</summary>
public sealed record CallTimes(int Count, TimeSpan P50, TimeSpan P99, TimeSpan Max)
{
    public static CallTimes Of(IEnumerable<TimeSpan> times)
    {
        var sorted = times.Order().ToArray();
        if (sorted.Length == 0) return new CallTimes(0, TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero);
        TimeSpan At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new CallTimes(sorted.Length, At(0.50), At(0.99), sorted[^1]);
    }
}
