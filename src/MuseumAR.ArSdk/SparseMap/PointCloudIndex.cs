/*
 * Turns a cloud into a static box tree once and then answers picks against it with a best-first
 * search. Build orders the points by interleaved grid keys, wraps runs of them in boxes and pairs
 * the boxes up to a single root. Query walks down from that root through a binary heap keyed by
 * squared box distance, leaving the final decision on each point to HitTestQuery.Hits and the
 * ranking to HitTestQuery.Compare. BruteForce uses the same two rules without the tree, so both
 * give the same order. The heap and the result buffer are fields shared by successive queries.
 */
using System.Numerics;

namespace MuseumAR.ArSdk.SparseMap;

/// <summary>
/// The hit-test index of a point cloud: points sorted along a Morton curve into leaves of 16, with a
/// binary tree of boxes above them. A pick visits the boxes that meet its view cone nearest first and
/// stops as soon as no box left can hold a point nearer than the ones found.
/// Not thread-safe: one search at a time (the main thread).
/// </summary>
public sealed class PointCloudIndex
{
    private const int LeafSize = 16;

    private readonly Vector3[] points;
    /// <summary>
    /// Level 0 holds the leaves and the last level the root; node i covers nodes 2i and 2i+1 of the
    /// level below, so no child links are stored.
    /// </summary>
    private readonly Box[][] levels;
    /// <summary>
    /// Scratch for Query: it grows when needed and is kept between picks, with the live length held
    /// in Query's locals.
    /// </summary>
    private (float Key, int Level, int Node)[] heap = new (float, int, int)[64];
    private (float Distance, Vector3 Point)[] best = new (float, Vector3)[16];

    private PointCloudIndex(Vector3[] sorted, Box[][] levels)
    {
        points = sorted;
        this.levels = levels;
    }

    /// <summary>Number of points indexed.</summary>
    public int Count => points.Length;

    /// <summary>Builds the index over the given points (they are copied, in the index's own order).</summary>
    public static PointCloudIndex Build(ReadOnlySpan<Vector3> source)
    {
        var n = source.Length;
        var sorted = new Vector3[n];
        if (n == 0) return new PointCloudIndex(sorted, new[] { Array.Empty<Box>() });
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in source)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The floor keeps a flat axis, where max equals min, from dividing by zero below.
        var extent = Vector3.Max(max - min, new Vector3(1e-6f));
        // 2097151 is 2^21 - 1, the largest value of the 21 bits Spread keeps per axis.
        var scale = new Vector3(2097151f) / extent;
        var keys = new ulong[n];
        var order = new int[n];
        for (var i = 0; i < n; i++)
        {
            var q = (source[i] - min) * scale;
            // X takes bits 0, 3, 6 and so on, Y the next ones, Z the ones after. Grid position (2,
            // 0, 1) gives 8 | 0 | 4 = 12.
            keys[i] = Spread((uint)q.X) | (Spread((uint)q.Y) << 1) | (Spread((uint)q.Z) << 2);
            order[i] = i;
        }
        order = RadixSort(keys, order);
        for (var i = 0; i < n; i++) sorted[i] = source[order[i]];

        // Rounds up: 33 points make 3 leaves, the last with one point, and then levels of 2 and 1
        // boxes.
        var leafCount = (n + LeafSize - 1) / LeafSize;
        var levelList = new List<Box[]>();
        var leaves = new Box[leafCount];
        for (var l = 0; l < leafCount; l++)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            var end = Math.Min(n, (l + 1) * LeafSize);
            for (var i = l * LeafSize; i < end; i++)
            {
                lo = Vector3.Min(lo, sorted[i]);
                hi = Vector3.Max(hi, sorted[i]);
            }
            leaves[l] = new Box(lo, hi);
        }
        levelList.Add(leaves);
        while (levelList[^1].Length > 1)
        {
            var below = levelList[^1];
            var up = new Box[(below.Length + 1) / 2];
            for (var i = 0; i < up.Length; i++)
            {
                var a = below[2 * i];
                // With an odd count the last box has no partner and moves up unchanged.
                up[i] = 2 * i + 1 < below.Length ? new Box(Vector3.Min(a.Min, below[2 * i + 1].Min), Vector3.Max(a.Max, below[2 * i + 1].Max)) : a;
            }
            levelList.Add(up);
        }
        return new PointCloudIndex(sorted, levelList.ToArray());
    }

    /// <summary>Adds the hits of a pick to <paramref name="results"/> (not cleared), nearest first, at most the query's maximum.</summary>
    public void Query(in HitTestQuery q, List<Vector3> results)
    {
        var k = Math.Max(0, q.MaxResults);
        // An empty cloud has a level without boxes, so the root read below needs this exit.
        if (k == 0 || points.Length == 0) return;
        if (best.Length < k) best = new (float, Vector3)[k];
        var found = 0;

        // The four side planes of the pick's square and the near plane: a box wholly outside one holds no hit.
        var slack = q.Radius * 1.001f + 1e-3f;
        var px = q.PickX;
        var py = q.PickY;
        Span<Vector3> planes = stackalloc Vector3[4];
        // A point v from the camera lies right of the square when Focal·(v·Right)/depth > px +
        // slack. With depth = −v·Back, multiplying out gives v·plane > 0; the other three follow
        // likewise.
        planes[0] = q.Focal * q.Right + (px + slack) * q.Back;
        planes[1] = -q.Focal * q.Right - (px - slack) * q.Back;
        planes[2] = q.Focal * q.Up + (py + slack) * q.Back;
        planes[3] = -q.Focal * q.Up - (py - slack) * q.Back;
        var c = q.CameraPosition;
        // Slightly looser than the exact near test in Hits, so rounding cannot drop a box whose
        // point would pass.
        var nearLimit = q.Near * 0.999f - 1e-4f;

        var size = 0;
        var top = levels.Length - 1;
        Push(ref size, BoxDistance(levels[top][0], c), top, 0);
        while (size > 0)
        {
            var (key, level, node) = Pop(ref size);
            // Keys come out in rising order, as a child box is never nearer than its parent, so
            // everything left is farther too. The test is strict because a point at equal distance
            // can still win on coordinates.
            if (found == k && key > best[k - 1].Distance) break;
            if (level == 0)
            {
                var end = Math.Min(points.Length, (node + 1) * LeafSize);
                for (var i = node * LeafSize; i < end; i++)
                {
                    var p = points[i];
                    if (!q.Hits(p, out var d)) continue;
                    if (found == k && HitTestQuery.Compare(d, p, best[k - 1].Distance, best[k - 1].Point) >= 0) continue;
                    // Takes a new slot while there is room, otherwise overwrites the worst hit;
                    // the loop then shifts worse hits back to keep the buffer sorted.
                    var j = found < k ? found++ : k - 1;
                    while (j > 0 && HitTestQuery.Compare(d, p, best[j - 1].Distance, best[j - 1].Point) < 0)
                    {
                        best[j] = best[j - 1];
                        j--;
                    }
                    best[j] = (d, p);
                }
                continue;
            }
            var below = levels[level - 1];
            for (var child = 2 * node; child <= 2 * node + 1 && child < below.Length; child++)
            {
                var box = below[child];
                if (Outside(box, c, planes, q.Back, nearLimit)) continue;
                var dist = BoxDistance(box, c);
                if (found == k && dist > best[k - 1].Distance) continue;
                Push(ref size, dist, level - 1, child);
            }
        }
        for (var i = 0; i < found; i++) results.Add(best[i].Point);
    }

    /// <summary>The plain search the index must agree with: every point projected, the hits sorted, the first ones kept.</summary>
    public static void BruteForce(ReadOnlySpan<Vector3> cloud, in HitTestQuery q, List<Vector3> results)
    {
        var hits = new List<(float Distance, Vector3 Point)>();
        foreach (var p in cloud)
            if (q.Hits(p, out var d)) hits.Add((d, p));
        hits.Sort((a, b) => HitTestQuery.Compare(a.Distance, a.Point, b.Distance, b.Point));
        for (var i = 0; i < hits.Count && i < q.MaxResults; i++) results.Add(hits[i].Point);
    }

    /// <summary>Approximate bytes held by the index.</summary>
    public long ApproximateBytes
    {
        get
        {
            // Three floats per point and six per box; the scratch arrays are not counted.
            long bytes = points.Length * 12L;
            foreach (var l in levels) bytes += l.Length * 24L;
            return bytes;
        }
    }

    /// <summary>
    /// True only when one plane excludes the entire box. False may still mean a miss, which costs
    /// extra visits but no wrong result, since Hits checks the points.
    /// </summary>
    private static bool Outside(in Box b, Vector3 c, ReadOnlySpan<Vector3> planes, Vector3 back, float nearLimit)
    {
        // Near plane: depth = −back·(p − c) must reach the near distance somewhere in the box.
        var pv = new Vector3(back.X > 0 ? b.Min.X : b.Max.X, back.Y > 0 ? b.Min.Y : b.Max.Y, back.Z > 0 ? b.Min.Z : b.Max.Z);
        // The chosen corner is the deepest one; if even that falls short of the near limit, the
        // whole box does.
        if (-Vector3.Dot(pv - c, back) < nearLimit) return true;
        foreach (var n in planes)
        {
            // Picks the corner with the smallest dot product with n, so a positive result holds
            // for the whole box.
            var v = new Vector3(n.X > 0 ? b.Min.X : b.Max.X, n.Y > 0 ? b.Min.Y : b.Max.Y, n.Z > 0 ? b.Min.Z : b.Max.Z);
            if (Vector3.Dot(n, v - c) > 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Squared, to compare directly with the distances from Hits, and zero inside the box. For a
    /// box from 0 to 1 on each axis and c = (3, 0.5, −2), the gaps are 2, 0 and 2, giving 8.
    /// </summary>
    private static float BoxDistance(in Box b, Vector3 c)
    {
        var d = Vector3.Max(Vector3.Max(b.Min - c, c - b.Max), Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>
    /// Moves larger parents down until the key fits, keeping the smallest key at index 0.
    /// </summary>
    private void Push(ref int size, float key, int level, int node)
    {
        if (size == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        var i = size++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (heap[parent].Key <= key) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = (key, level, node);
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry fills the hole at the root after smaller children
    /// have moved up.
    /// </summary>
    private (float Key, int Level, int Node) Pop(ref int size)
    {
        var top = heap[0];
        var last = heap[--size];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= size) break;
            if (child + 1 < size && heap[child + 1].Key < heap[child].Key) child++;
            if (heap[child].Key >= last.Key) break;
            heap[i] = heap[child];
            i = child;
        }
        if (size > 0) heap[i] = last;
        return top;
    }

    /// <summary>
    /// Leaves two zero bits between neighbouring bits by halving the groups at each step: 5 (binary
    /// 101) becomes 65 (binary 1000001).
    /// </summary>
    private static ulong Spread(uint v)
    {
        ulong x = v & 0x1fffff;
        x = (x | (x << 32)) & 0x1f00000000ffffUL;
        x = (x | (x << 16)) & 0x1f0000ff0000ffUL;
        x = (x | (x << 8)) & 0x100f00f00f00f00fUL;
        x = (x | (x << 4)) & 0x10c30c30c30c30c3UL;
        x = (x | (x << 2)) & 0x1249249249249249UL;
        return x;
    }

    /// <summary>
    /// Sorts by 16-bit digits, lowest first. The buffers swap after each pass, so callers must use
    /// the returned array; keys must not be empty, as the first one is read.
    /// </summary>
    private static int[] RadixSort(ulong[] keys, int[] order)
    {
        var n = keys.Length;
        var keys2 = new ulong[n];
        var order2 = new int[n];
        var counts = new int[65536];
        for (var shift = 0; shift < 64; shift += 16)
        {
            Array.Clear(counts);
            for (var i = 0; i < n; i++) counts[(int)((keys[i] >> shift) & 0xffff)]++;
            if (counts[(int)((keys[0] >> shift) & 0xffff)] == n) continue; // all alike in this digit
            var sum = 0;
            for (var d = 0; d < counts.Length; d++)
            {
                var c = counts[d];
                // Turns counts into start positions: 2, 0, 3 becomes 0, 2, 2.
                counts[d] = sum;
                sum += c;
            }
            for (var i = 0; i < n; i++)
            {
                var d = (int)((keys[i] >> shift) & 0xffff);
                // Equal digits keep their order, which preserves the sorting done by the lower
                // digits.
                var at = counts[d]++;
                keys2[at] = keys[i];
                order2[at] = order[i];
            }
            (keys, keys2) = (keys2, keys);
            (order, order2) = (order2, order);
        }
        return order;
    }

    private readonly record struct Box(Vector3 Min, Vector3 Max);
}
