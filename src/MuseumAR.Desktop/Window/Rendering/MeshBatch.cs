using System.Numerics;
using MuseumAR.Engine.Rendering;
using EngineMesh = MuseumAR.Engine.Rendering.Mesh;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// Opaque meshes of one frame that are drawn alike, with each one's place: one instanced draw for
/// all of them (a museum's thousands of benches, vases and plinths share a handful of meshes and
/// colours). Its arrays are kept from frame to frame and only ever grow.
/// </summary>
internal sealed class MeshBatch
{
    private Matrix4x4[] transforms = new Matrix4x4[16];
    private InstanceData[] instances = new InstanceData[16];

    /// <summary>What the members share: the mesh, the picture (its GPU texture, 0 for none), the colour, the light (below 0: unlit), the wireframe, both sides drawn.</summary>
    public readonly record struct Look(EngineMesh Mesh, uint Texture, Color Color, float Light, bool Wireframe, bool DoubleSided);

    /// <summary>The look of the members.</summary>
    public Look Shared { get; private set; }

    /// <summary>The first member, in the frame's order (drawn alone when it is the only one).</summary>
    public MeshRenderer First { get; private set; } = null!;

    /// <summary>The members' local-to-world matrices in Raylib's form (column vectors), <see cref="Count"/> of them.</summary>
    public Matrix4x4[] Transforms => transforms;

    /// <summary>The members as the instanced draw takes them, <see cref="Count"/> of them (made by <see cref="PrepareInstances"/>).</summary>
    public InstanceData[] Instances => instances;

    /// <summary>The number of members.</summary>
    public int Count { get; private set; }

    /// <summary>Starts the batch anew with its first member.</summary>
    public void Start(Look look, MeshRenderer first, Matrix4x4 transform)
    {
        Shared = look;
        First = first;
        Count = 0;
        Add(transform);
    }

    /// <summary>Adds a member.</summary>
    public void Add(Matrix4x4 transform)
    {
        if (Count == transforms.Length) Array.Resize(ref transforms, 2 * transforms.Length);
        transforms[Count++] = transform;
    }

    /// <summary>Works out every member's instance data (its matrix and its normal matrix) for one instanced draw.</summary>
    public void PrepareInstances()
    {
        if (instances.Length < Count) instances = new InstanceData[transforms.Length];
        for (var i = 0; i < Count; i++) instances[i] = InstanceData.Of(transforms[i]);
    }
}
