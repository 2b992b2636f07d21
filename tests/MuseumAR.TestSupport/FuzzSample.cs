using System.Diagnostics;
using CsCheck;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace MuseumAR.TestSupport;

/// <summary>
/// Runs a property over generated cases, one fixed seed per case in order, so a failure names the
/// seed that repeats it; prints how many cases there were, how long they took and how they fared.
/// </summary>
public static class FuzzSample
{
    /// <summary>Runs the property on <paramref name="cases"/> cases from seeds <paramref name="seed"/>, +1, …; the property returns the case's outcome for the tally.</summary>
    public static void Run<T>(ITestOutputHelper output, Gen<T> gen, Func<T, string> property, ulong seed, int cases, Func<T, string> show)
    {
        var clock = Stopwatch.StartNew();
        var tally = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < cases; i++)
        {
            var caseSeed = seed + (ulong)i;
            var value = gen.Generate(new PCG(1, caseSeed), null!, out _);
            try
            {
                var outcome = property(value);
                tally[outcome] = tally.GetValueOrDefault(outcome) + 1;
            }
            catch (Exception e)
            {
                var shown = show(value);
                if (shown.Length > 4000) shown = shown[..4000] + "…";
                throw new XunitException($"case {i} failed (seed {caseSeed}: gen.Generate(new PCG(1, {caseSeed}UL), null!, out _)); input {shown}:{Environment.NewLine}{e}");
            }
        }
        output.WriteLine($"{cases} cases from seed {seed} in {clock.Elapsed.TotalSeconds:F2} s: {string.Join(", ", tally.Select(t => $"{t.Value} {t.Key}"))}");
    }

    /// <summary>Bytes as hex, with their text beside them where it is printable ASCII.</summary>
    public static string Bytes(byte[] bytes) =>
        $"{bytes.Length} bytes: {Convert.ToHexString(bytes)} \"{string.Concat(bytes.Select(b => b is >= 0x20 and < 0x7f ? ((char)b).ToString() : "·"))}\"";
}
