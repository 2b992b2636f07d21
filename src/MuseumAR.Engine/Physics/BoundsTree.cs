using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// A bounding-volume tree over item boxes (triangles of a mesh, or the static colliders of the
/// world). Split at the median of the longest axis, so its depth stays near log2(n / leaf size).
/// Rebuilding reuses its arrays, so a rebuild of the same size allocates nothing.
/// </summary>
internal sealed class BoundsTree
{
    private const int LeafSize = 4;
    private const int StackSize = 64;

    private struct Node
    {
        public Aabb Bounds;
        public int Start;   // leaf: first index into order; inner: index of the right child (the left child follows the node)
        public int Count;   // items in a leaf; 0 for an inner node
    }

    private Node[] nodes = Array.Empty<Node>();
    private int nodeCount;
    private int[] order = Array.Empty<int>();
    private Aabb[] boxes = Array.Empty<Aabb>();
    private float[] keys = Array.Empty<float>();

    /// <summary>Number of items in the tree.</summary>
    public int Count { get; private set; }

    /// <summary>The box around every item.</summary>
    public Aabb Bounds => nodeCount == 0 ? Aabb.Empty : nodes[0].Bounds;

    /// <summary>Rebuilds the tree over the given item boxes; item i is reported to visitors as i.</summary>
    public void Build(ReadOnlySpan<Aabb> items)
    {
        Count = items.Length;
        if (boxes.Length < items.Length)
        {
            var capacity = Math.Max(items.Length, boxes.Length * 2);
            boxes = new Aabb[capacity];
            order = new int[capacity];
            keys = new float[capacity];
            nodes = new Node[2 * capacity];
        }
        items.CopyTo(boxes);
        for (var i = 0; i < items.Length; i++) order[i] = i;
        nodeCount = 0;
        if (items.Length > 0) BuildNode(0, items.Length);
    }

    private int BuildNode(int start, int count)
    {
        var index = nodeCount++;
        var bounds = Aabb.Empty;
        var centroids = Aabb.Empty;
        for (var i = start; i < start + count; i++)
        {
            ref readonly var b = ref boxes[order[i]];
            bounds = bounds.Union(b);
            var c = b.Center;
            centroids = centroids.Union(new Aabb(c, c));
        }
        nodes[index].Bounds = bounds;
        if (count <= LeafSize)
        {
            nodes[index].Start = start;
            nodes[index].Count = count;
            return index;
        }

        var extent = centroids.Max - centroids.Min;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        for (var i = start; i < start + count; i++)
        {
            var c = boxes[order[i]].Center;
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        keys.AsSpan(start, count).Sort(order.AsSpan(start, count));
        var half = count / 2;
        BuildNode(start, half);
        var right = BuildNode(start + half, count - half);
        nodes[index].Start = right;
        nodes[index].Count = 0;
        return index;
    }

    /// <summary>Walks the tree near to far along a ray; returns true when the visitor reported a hit. maxT shrinks with each hit.</summary>
    public bool Raycast<TVisitor>(ref TVisitor visitor, Vector3 origin, Vector3 direction, ref float maxT)
        where TVisitor : struct, IRayLeafVisitor
    {
        if (nodeCount == 0) return false;
        var inverse = InverseDirection(direction);
        Span<int> stack = stackalloc int[StackSize];
        Span<float> enter = stackalloc float[StackSize];
        var sp = 0;
        if (!nodes[0].Bounds.RayEnter(origin, inverse, maxT, out var t0)) return false;
        stack[sp] = 0; enter[sp++] = t0;
        var hit = false;
        while (sp > 0)
        {
            sp--;
            if (enter[sp] > maxT) continue;
            ref readonly var node = ref nodes[stack[sp]];
            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                    if (visitor.Hit(order[i], ref maxT)) hit = true;
                continue;
            }
            var left = stack[sp] + 1;
            var right = node.Start;
            var hitLeft = nodes[left].Bounds.RayEnter(origin, inverse, maxT, out var tl);
            var hitRight = nodes[right].Bounds.RayEnter(origin, inverse, maxT, out var tr);
            // Push the farther child first so the nearer one is visited first and shrinks maxT.
            if (hitLeft && hitRight)
            {
                if (tl <= tr) { stack[sp] = right; enter[sp++] = tr; stack[sp] = left; enter[sp++] = tl; }
                else { stack[sp] = left; enter[sp++] = tl; stack[sp] = right; enter[sp++] = tr; }
            }
            else if (hitLeft) { stack[sp] = left; enter[sp++] = tl; }
            else if (hitRight) { stack[sp] = right; enter[sp++] = tr; }
        }
        return hit;
    }

    /// <summary>Visits every item whose box overlaps the query box.</summary>
    public void Overlap<TVisitor>(ref TVisitor visitor, in Aabb query)
        where TVisitor : struct, IOverlapLeafVisitor
    {
        if (nodeCount == 0) return;
        Span<int> stack = stackalloc int[StackSize];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var index = stack[--sp];
            ref readonly var node = ref nodes[index];
            if (!node.Bounds.Overlaps(query)) continue;
            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                    if (boxes[order[i]].Overlaps(query)) visitor.Visit(order[i]);
                continue;
            }
            stack[sp++] = node.Start;
            stack[sp++] = index + 1;
        }
    }

    /// <summary>1 / direction, with zero components replaced by a tiny value so the slab test never sees 0 × ∞.</summary>
    internal static Vector3 InverseDirection(Vector3 d) => new(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));

    private static float Inverse(float x) => MathF.Abs(x) < 1e-20f ? (x < 0 ? -1e20f : 1e20f) : 1f / x;
}
