namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The arrays of a prop record that have been asked for or given: position, rotation and scale by
/// their slot (0, 1, 2). An array held here is the prop's value from then on, even a null one; a slot
/// not held still has its value in the prop's numbers.
/// </summary>
internal sealed class PropArrays
{
    private float[]? position, rotation, scale;
    private byte held;

    /// <summary>True when the slot's array is the value (made or given).</summary>
    public bool Holds(int slot) => (held & (1 << slot)) != 0;

    /// <summary>The slot's array; setting it makes it the value.</summary>
    public float[]? this[int slot]
    {
        get => slot switch { 0 => position, 1 => rotation, _ => scale };
        set
        {
            switch (slot)
            {
                case 0: position = value; break;
                case 1: rotation = value; break;
                default: scale = value; break;
            }
            held |= (byte)(1 << slot);
        }
    }
}
