namespace MuseumAR.Engine.Physics;

/// <summary>The parts of static colliders near a moving sphere (a triangle of a mesh, or the whole shape); reused every step.</summary>
internal sealed class ContactList
{
    // A list keeps its room when cleared, so the steps after the first few add without allocating.
    private readonly List<(Collider Collider, int Part)> found = new(16);

    public int Count => found.Count;

    public Collider ColliderAt(int i) => found[i].Collider;

    public int PartAt(int i) => found[i].Part;

    public void Add(Collider collider, int part) => found.Add((collider, part));

    public void Clear() => found.Clear();
}
