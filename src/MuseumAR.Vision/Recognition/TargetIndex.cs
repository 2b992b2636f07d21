using MuseumAR.Vision.Features;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Recognition;

/// <summary>
/// Many targets' descriptors, indexed so that a camera frame's descriptors find their near
/// neighbours among all of them without trying each: locality-sensitive hashing for binary
/// descriptors (Gionis, Indyk and Motwani), <see cref="Tables"/> tables each keyed by
/// <see cref="KeyBits"/> fixed bits of the descriptor, so two descriptors a few bits apart share a
/// key in some table and far ones rarely do. The index only nominates targets by votes; each
/// nominee is then matched in full and verified by its geometry (<see cref="TargetRecognizer"/>).
/// Immutable once built, so recognitions read it from many threads; a changed set of targets is a
/// new index (building one of 100 targets takes a few milliseconds).
/// </summary>
public sealed class TargetIndex
{
    /// <summary>Hash tables.</summary>
    public const int Tables = 8;

    /// <summary>Bits of the descriptor in each table's key.</summary>
    public const int KeyBits = 14;

    // The bits each table's key is made of: the same on every run, so recognition is too.
    private static readonly int[][] KeyBitsOf = MakeKeyBits();

    private readonly TargetFeatures[] targets;
    private readonly Descriptor[] descriptors;
    private readonly int[] owners;
    private readonly int[][] starts = new int[Tables][];
    private readonly int[][] entries = new int[Tables][];

    /// <summary>Indexes the targets; a target's number in <paramref name="targets"/> is the number recognitions give it.</summary>
    public TargetIndex(IReadOnlyList<TargetFeatures> targets)
    {
        this.targets = targets.ToArray();
        var total = 0;
        foreach (var t in this.targets) total += t.Count;
        descriptors = new Descriptor[total];
        owners = new int[total];
        var at = 0;
        for (var t = 0; t < this.targets.Length; t++)
        {
            this.targets[t].Descriptors.CopyTo(descriptors, at);
            owners.AsSpan(at, this.targets[t].Count).Fill(t);
            at += this.targets[t].Count;
        }
        // Each table as buckets in one array (counting sort by key), entries in descriptor order.
        var keys = new int[total];
        for (var table = 0; table < Tables; table++)
        {
            var start = new int[(1 << KeyBits) + 1];
            for (var i = 0; i < total; i++)
            {
                keys[i] = Key(descriptors[i], table);
                start[keys[i] + 1]++;
            }
            for (var k = 0; k < 1 << KeyBits; k++) start[k + 1] += start[k];
            var fill = start.AsSpan(0, 1 << KeyBits).ToArray();
            var list = new int[total];
            for (var i = 0; i < total; i++) list[fill[keys[i]]++] = i;
            starts[table] = start;
            entries[table] = list;
        }
    }

    /// <summary>An index of no targets.</summary>
    public static readonly TargetIndex Empty = new(Array.Empty<TargetFeatures>());

    /// <summary>The targets, by number.</summary>
    public IReadOnlyList<TargetFeatures> Targets => targets;

    /// <summary>Number of targets.</summary>
    public int Count => targets.Length;

    /// <summary>Number of descriptors of all targets together.</summary>
    public int DescriptorCount => descriptors.Length;

    /// <summary>
    /// The nearest indexed descriptor to <paramref name="d"/> among those that share a key with it,
    /// and the distance of the second nearest (int.MaxValue when none); false when none shares a key.
    /// </summary>
    internal bool Nearest(in Descriptor d, out int target, out int first, out int second)
    {
        int best = -1;
        first = second = int.MaxValue;
        for (var table = 0; table < Tables; table++)
        {
            var key = Key(d, table);
            var start = starts[table];
            var list = entries[table];
            for (var e = start[key]; e < start[key + 1]; e++)
            {
                var i = list[e];
                // Found again through another table: already weighed.
                if (i == best) continue;
                var h = Descriptor.Distance(d, descriptors[i]);
                if (h < first)
                {
                    second = first;
                    first = h;
                    best = i;
                }
                else if (h < second) second = h;
            }
        }
        target = best < 0 ? -1 : owners[best];
        return best >= 0;
    }

    private static int Key(in Descriptor d, int table)
    {
        var bits = KeyBitsOf[table];
        var key = 0;
        for (var j = 0; j < bits.Length; j++)
        {
            var b = bits[j];
            var word = (b >> 6) switch { 0 => d.A, 1 => d.B, 2 => d.C, _ => d.D };
            key |= (int)((word >> (b & 63)) & 1) << j;
        }
        return key;
    }

    private static int[][] MakeKeyBits()
    {
        var rng = new Rng(0x7A4E_0F1C);
        var tables = new int[Tables][];
        for (var t = 0; t < Tables; t++)
        {
            var chosen = new List<int>(KeyBits);
            while (chosen.Count < KeyBits)
            {
                var b = rng.Next(256);
                if (!chosen.Contains(b)) chosen.Add(b);
            }
            tables[t] = chosen.ToArray();
        }
        return tables;
    }
}
