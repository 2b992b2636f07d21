using System.Text;

namespace MuseumAR.TestSupport;

/// <summary>What a load run measured and found.</summary>
public sealed record LoadReport(
    TimeSpan Elapsed, int Clients, Dictionary<string, CallTimes> Calls, long Conflicts, long Failovers, long ServedAfterTakeOut,
    List<string> Errors, List<string> Problems, int AcceptedPuts, int UnansweredPuts, int HostedMaps,
    List<string> Metrics, List<string> MetricsProblems)
{
    /// <summary>True when there were no errors (412s and calls to an instance taken out do not count), nothing was lost or doubled, and the instances' metrics counted the calls they answered.</summary>
    public bool Clean => Errors.Count == 0 && Problems.Count == 0 && MetricsProblems.Count == 0;

    /// <summary>A table for a person.</summary>
    public override string ToString()
    {
        var s = new StringBuilder();
        s.AppendLine($"{Clients} clients for {Elapsed.TotalSeconds:0.0} s");
        s.AppendLine("| call | count | per second | p50 (ms) | p99 (ms) | max (ms) |");
        s.AppendLine("|---|---|---|---|---|---|");
        foreach (var (name, t) in Calls.OrderBy(c => c.Key, StringComparer.Ordinal))
            s.AppendLine($"| {name} | {t.Count} | {t.Count / Elapsed.TotalSeconds:0} | {t.P50.TotalMilliseconds:0.0} | {t.P99.TotalMilliseconds:0.0} | {t.Max.TotalMilliseconds:0.0} |");
        s.AppendLine($"layout puts accepted {AcceptedPuts}, refused as stale (412) {Conflicts}, unanswered {UnansweredPuts}; maps hosted {HostedMaps}");
        s.AppendLine($"calls that failed on an instance taken out: {Failovers}; calls served after it was taken out: {ServedAfterTakeOut}");
        s.AppendLine($"errors: {Errors.Count}");
        foreach (var e in Errors.Take(20)) s.AppendLine("  " + e);
        s.AppendLine($"lost or doubled: {Problems.Count}");
        foreach (var p in Problems.Take(20)) s.AppendLine("  " + p);
        foreach (var m in Metrics) s.AppendLine(m);
        s.AppendLine($"metrics that disagree with the answers: {MetricsProblems.Count}");
        foreach (var p in MetricsProblems.Take(20)) s.AppendLine("  " + p);
        return s.ToString();
    }
}
