using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// The colliders without a simulated body, in a tree over their world boxes. The tree is rebuilt
/// only when one of them moved or changed, or when the set itself changed; a mesh collider's
/// triangles sit in the mesh's own tree below it.
/// </summary>
internal sealed class StaticColliders
{
    private readonly List<Collider> members = new();
    private readonly BoundsTree tree = new();
    private Collider[] treeColliders = Array.Empty<Collider>();
    private Aabb[] treeBoxes = Array.Empty<Aabb>();
    private bool dirty;

    /// <summary>How many times the tree was built (for tests and benchmarks of "nothing moved").</summary>
    public int Builds { get; private set; }

    public int Count => members.Count;

    private int cursor;

    /// <summary>Starts listing the members again (after colliders or bodies came or went); the tree is rebuilt only if the list comes out different.</summary>
    public void BeginListing() => cursor = 0;

    /// <summary>The next member, in the world's order.</summary>
    public void Add(Collider c)
    {
        if (cursor < members.Count && ReferenceEquals(members[cursor], c)) { cursor++; return; }
        if (cursor < members.Count) members[cursor] = c;
        else members.Add(c);
        cursor++;
        dirty = true;
    }

    /// <summary>Ends the listing: members beyond the last one listed are gone.</summary>
    public void EndListing()
    {
        if (cursor == members.Count) return;
        members.RemoveRange(cursor, members.Count - cursor);
        dirty = true;
    }

    /// <summary>
    /// Brings every member's world shape up to date and rebuilds the tree if any changed. The box
    /// covering where each changed collider was and is now goes to <paramref name="changed"/>, so
    /// bodies sleeping there can be woken.
    /// </summary>
    public void Refresh(List<Aabb> changed)
    {
        foreach (var c in members)
        {
            var before = c.worldBounds;
            if (!c.Refresh()) continue;
            dirty = true;
            changed.Add(before.Union(c.worldBounds));
        }
        if (dirty) Rebuild();
    }

    /// <summary>Adds the parts of every member near the query box (a triangle of a mesh, or a whole shape).</summary>
    public void Gather(in Aabb query, ContactList into)
    {
        var visitor = new GatherVisitor { Colliders = treeColliders, Into = into, Query = query };
        tree.Overlap(ref visitor, query);
    }

    /// <summary>The nearest member a ray (unit direction) meets within maxT on the masked layers; maxT shrinks to the hit.</summary>
    public Collider? Raycast(Vector3 origin, Vector3 direction, int layerMask, ref float maxT, out Vector3 normal)
    {
        var visitor = new RayVisitor(treeColliders, origin, direction, layerMask);
        tree.Raycast(ref visitor, origin, direction, ref maxT);
        normal = visitor.Normal;
        return visitor.Best;
    }

    private void Rebuild()
    {
        dirty = false;
        Builds++;
        if (treeColliders.Length < members.Count)
        {
            treeColliders = new Collider[Math.Max(members.Count, treeColliders.Length * 2)];
            treeBoxes = new Aabb[treeColliders.Length];
        }
        Array.Clear(treeColliders);
        var count = 0;
        foreach (var c in members)
        {
            if (!c.HasGeometry) continue;
            treeColliders[count] = c;
            treeBoxes[count++] = c.worldBounds;
        }
        tree.Build(treeBoxes.AsSpan(0, count));
    }

    private struct RayVisitor : IRayLeafVisitor
    {
        private readonly Collider[] colliders;
        private readonly Vector3 origin, direction;
        private readonly int layerMask;
        public Collider? Best;
        public Vector3 Normal;

        public RayVisitor(Collider[] colliders, Vector3 origin, Vector3 direction, int layerMask)
        {
            this.colliders = colliders;
            this.origin = origin;
            this.direction = direction;
            this.layerMask = layerMask;
            Best = null;
            Normal = default;
        }

        public bool Hit(int item, ref float maxT)
        {
            var c = colliders[item];
            if ((layerMask & (1 << c.Layer)) == 0 || !c.RaycastWorld(origin, direction, maxT, out var t, out var n)) return false;
            maxT = t;
            Best = c;
            Normal = n;
            return true;
        }
    }

    private struct GatherVisitor : IOverlapLeafVisitor
    {
        public Collider[] Colliders;
        public ContactList Into;
        public Aabb Query;

        public void Visit(int item) => Colliders[item].GatherParts(Query, Into);
    }
}
