using System.Globalization;
using System.Text;

namespace MuseumAR.Desktop.Window;

/// <summary>Frame times of a measured window run, by phase, with their median and 99th percentile.</summary>
public sealed class FrameStats
{
    private readonly Dictionary<string, List<double>> phases = new();
    private readonly List<string> order = new();

    /// <summary>Makes a collector with room for the given number of frames per phase.</summary>
    public FrameStats(int frames, params string[] phaseNames)
    {
        foreach (var name in phaseNames)
        {
            phases[name] = new List<double>(frames);
            order.Add(name);
        }
    }

    /// <summary>Adds one frame's time of a phase, in milliseconds.</summary>
    public void Add(string phase, double milliseconds) => phases[phase].Add(milliseconds);

    /// <summary>Keeps only the last <paramref name="frames"/> frames of every phase (a scripted run's warm-up goes).</summary>
    public void KeepLast(int frames)
    {
        foreach (var samples in phases.Values)
            if (samples.Count > frames) samples.RemoveRange(0, samples.Count - frames);
    }

    /// <summary>The median of a phase, in milliseconds.</summary>
    public double Median(string phase) => Percentile(phases[phase], 0.5);

    /// <summary>The 99th percentile of a phase, in milliseconds.</summary>
    public double P99(string phase) => Percentile(phases[phase], 0.99);

    /// <summary>A table of every phase: median and 99th percentile.</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{"phase (ms)",-22} {"median",10} {"p99",10}");
        foreach (var name in order)
            sb.AppendLine(CultureInfo.InvariantCulture, $"{name,-22} {Median(name),10:0.000} {P99(name),10:0.000}");
        return sb.ToString();
    }

    /// <summary>The value below which the given share of the samples lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> samples, double share)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.Order().ToArray();
        var rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
