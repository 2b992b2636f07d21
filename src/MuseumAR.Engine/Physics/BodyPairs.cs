namespace MuseumAR.Engine.Physics;

/// <summary>
/// The pairs of balls whose boxes (grown by how far each may move this step) overlap: sweep and
/// prune along X over an order kept from step to step, so the insertion sort is close to linear.
/// </summary>
internal sealed class BodyPairs
{
    private int[] order = Array.Empty<int>();
    private float[] keys = Array.Empty<float>();
    private int count;
    private readonly List<(int First, int Second)> found = new(64);

    public int Count => found.Count;

    /// <summary>State index of the pair's first ball (the one with the lower body id).</summary>
    public int FirstAt(int i) => found[i].First;

    public int SecondAt(int i) => found[i].Second;

    /// <summary>Starts over with states 0..n−1 (after bodies came or went).</summary>
    public void Reset(int n)
    {
        if (order.Length < n)
        {
            order = new int[Math.Max(n, order.Length * 2)];
            keys = new float[order.Length];
        }
        for (var i = 0; i < n; i++) order[i] = i;
        count = n;
    }

    public void Find(BodyState[] states)
    {
        for (var i = 0; i < count; i++)
        {
            ref readonly var s = ref states[order[i]];
            keys[i] = s.Center.X - s.Radius - s.Reach;
        }
        for (var i = 1; i < count; i++)
        {
            var key = keys[i];
            var index = order[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                order[j + 1] = order[j];
                j--;
            }
            keys[j + 1] = key;
            order[j + 1] = index;
        }

        found.Clear();
        for (var i = 0; i < count; i++)
        {
            var a = order[i];
            ref readonly var sa = ref states[a];
            if (!sa.Collides) continue;
            var extentA = sa.Radius + sa.Reach;
            var maxX = sa.Center.X + extentA;
            for (var j = i + 1; j < count && keys[j] <= maxX; j++)
            {
                var b = order[j];
                ref readonly var sb = ref states[b];
                if (!sb.Collides) continue;
                var extent = extentA + sb.Radius + sb.Reach;
                if (MathF.Abs(sa.Center.Y - sb.Center.Y) > extent || MathF.Abs(sa.Center.Z - sb.Center.Z) > extent) continue;
                found.Add(sa.Body.id < sb.Body.id ? (a, b) : (b, a));
            }
        }
    }
}
