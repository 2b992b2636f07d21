using System.Runtime.CompilerServices;
using MuseumAR.Vision.Features;

namespace MuseumAR.Vision.Matching;

/// <summary>
/// Matches descriptors by their nearest neighbour in Hamming distance, kept only when it is near
/// enough (<see cref="MaxDistance"/>) and clearly nearer than the second nearest (Lowe's ratio
/// test, <see cref="Ratio"/>): a corner of a repeated pattern has several look-alikes, and its match
/// is dropped rather than guessed. Every train descriptor is tried (exhaustive search): exact, and
/// fast enough for some thousands (each try is four population counts). The searches are compiled
/// optimised from their first call: a run of a few seconds would otherwise match with the runtime's
/// first, slow code throughout.
/// </summary>
public sealed class DescriptorMatcher
{
    /// <summary>Farthest a match may be, in bits of 256.</summary>
    public int MaxDistance { get; init; } = 64;

    /// <summary>The nearest must be nearer than this share of the second nearest.</summary>
    public float Ratio { get; init; } = 0.8f;

    /// <summary>
    /// Matches each query descriptor to the train descriptors and writes the matches that pass into
    /// <paramref name="into"/> (grown as needed), in query order; returns their number.
    /// </summary>
    public int Match(ReadOnlySpan<Descriptor> query, ReadOnlySpan<Descriptor> train, ref FeatureMatch[] into)
    {
        if (into.Length < query.Length) into = new FeatureMatch[query.Length];
        var n = 0;
        for (var q = 0; q < query.Length; q++)
            if (Nearest(query[q], train, out var best, out var distance)) into[n++] = new FeatureMatch(q, best, distance);
        return n;
    }

    /// <summary>The nearest train descriptor to one descriptor, if it passes the distance and ratio tests.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Nearest(in Descriptor d, ReadOnlySpan<Descriptor> train, out int best, out int distance)
    {
        int first = int.MaxValue, second = int.MaxValue;
        best = -1;
        for (var t = 0; t < train.Length; t++)
        {
            var h = Descriptor.Distance(d, train[t]);
            if (h < first)
            {
                second = first;
                first = h;
                best = t;
            }
            else if (h < second) second = h;
        }
        distance = first;
        return best >= 0 && first <= MaxDistance && (second == int.MaxValue || first < Ratio * second);
    }

    /// <summary>
    /// The nearest train descriptor to one descriptor, where the second nearest is sought only among
    /// other groups (<paramref name="groups"/>: one number per train descriptor): descriptors of one
    /// corner seen at several scales or from several views share a group, so they do not fail each
    /// other's ratio test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Nearest(in Descriptor d, ReadOnlySpan<Descriptor> train, ReadOnlySpan<int> groups, out int best, out int distance)
    {
        int first = int.MaxValue, second = int.MaxValue, firstGroup = -1;
        best = -1;
        for (var t = 0; t < train.Length; t++)
        {
            var h = Descriptor.Distance(d, train[t]);
            if (h >= second) continue;
            var g = groups[t];
            if (g == firstGroup)
            {
                if (h < first) (first, best) = (h, t);
            }
            else if (h < first)
            {
                // The old nearest is of another group and nearer than everything else of the others.
                second = first;
                (first, firstGroup, best) = (h, g, t);
            }
            else second = h;
        }
        distance = first;
        return best >= 0 && first <= MaxDistance && (second == int.MaxValue || first < Ratio * second);
    }
}
