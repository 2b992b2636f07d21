using System.Globalization;
using System.Text.RegularExpressions;

namespace MuseumAR.TestSupport;

/// <summary>The map service's request counts as its /metrics tells them, by method, route and status.</summary>
public static partial class MetricsScrape
{
    /// <summary>One kind of answered call.</summary>
    public readonly record struct Call(string Method, string Route, int Status)
    {
        public override string ToString() => $"{Method} {Route} {Status}";
    }

    /// <summary>Reads the instance's /metrics: the calls it answered so far, by kind.</summary>
    public static async Task<Dictionary<Call, long>> ReadAsync(HttpClient http, Uri instance, CancellationToken ct = default)
    {
        var text = await http.GetStringAsync(new Uri(instance, "metrics"), ct);
        return Parse(text);
    }

    /// <summary>The counts of ASP.NET Core's request-duration histogram in Prometheus's text format.</summary>
    public static Dictionary<Call, long> Parse(string text)
    {
        var counts = new Dictionary<Call, long>();
        foreach (var line in text.Split('\n'))
        {
            var m = CountLine().Match(line);
            if (!m.Success) continue;
            string Label(string name) => Regex.Match(m.Groups["labels"].Value, name + "=\"(?<v>[^\"]*)\"").Groups["v"].Value;
            var call = new Call(Label("http_request_method"), Label("http_route"), int.TryParse(Label("http_response_status_code"), out var s) ? s : 0);
            counts[call] = counts.GetValueOrDefault(call) + (long)double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture);
        }
        return counts;
    }

    [GeneratedRegex(@"^http_server_request_duration_seconds_count\{(?<labels>.*)\} (?<value>\S+)")]
    private static partial Regex CountLine();
}
