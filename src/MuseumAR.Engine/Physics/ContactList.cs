namespace MuseumAR.Engine.Physics;

/// <summary>The parts of static colliders near a moving sphere (a triangle of a mesh, or the whole shape); reused every step.</summary>
internal sealed class ContactList
{
    private Collider[] colliders = new Collider[16];
    private int[] parts = new int[16];

    public int Count { get; private set; }

    public Collider ColliderAt(int i) => colliders[i];

    public int PartAt(int i) => parts[i];

    public void Add(Collider collider, int part)
    {
        if (Count == colliders.Length)
        {
            Array.Resize(ref colliders, Count * 2);
            Array.Resize(ref parts, Count * 2);
        }
        colliders[Count] = collider;
        parts[Count++] = part;
    }

    public void Clear()
    {
        Array.Clear(colliders, 0, Count);
        Count = 0;
    }
}
