using System.Numerics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// The frame's opaque meshes grouped by their look (<see cref="MeshBatch.Look"/>), each group in the
/// place of its first member in the frame's order. Gathered again every frame into the same
/// batches, without allocating once they have grown to the scene.
/// </summary>
internal sealed class MeshBatches
{
    private readonly Dictionary<MeshBatch.Look, MeshBatch> byLook = new();
    private readonly List<MeshBatch> batches = new();
    private int count;

    /// <summary>The number of batches this frame.</summary>
    public int Count => count;

    /// <summary>The batch at a place of this frame's order.</summary>
    public MeshBatch this[int i] => batches[i];

    /// <summary>Empties every batch for the next frame.</summary>
    public void Clear()
    {
        byLook.Clear();
        count = 0;
    }

    /// <summary>Adds an opaque mesh with its look and its matrix in Raylib's form.</summary>
    public void Add(MeshBatch.Look look, MeshRenderer renderer, Matrix4x4 transform)
    {
        if (byLook.TryGetValue(look, out var batch))
        {
            batch.Add(transform);
            return;
        }
        if (count == batches.Count) batches.Add(new MeshBatch());
        batch = batches[count++];
        batch.Start(look, renderer, transform);
        byLook[look] = batch;
    }
}
