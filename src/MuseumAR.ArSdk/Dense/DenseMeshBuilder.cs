using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Dense;

/// <summary>
/// The dense-mesh builder, below an AR session object: while tracking, it meshes the surfaces the
/// camera sees, in blocks of 1.5 m cubes of space. Each block is a scene object with a mesh, a
/// renderer in the builder's colour and a mesh collider, so the engine's ray casts and bodies meet it.
/// </summary>
public sealed class DenseMeshBuilder : Component
{
    /// <summary>Rays cast through the view per frame.</summary>
    public int RaysPerFrame = 150;

    /// <summary>How far the sensor meshes, in metres.</summary>
    public float Range = 5f;

    /// <summary>Edge of a block in metres.</summary>
    public const float BlockSize = 1.5f;

    private readonly List<DenseMeshBlock> blocks = new();
    private readonly Dictionary<(int, int, int), DenseMeshBlock> blockAt = new();
    private bool[] seen = Array.Empty<bool>();
    private Color meshColor = new(0.3f, 0.75f, 1f, 0.55f);
    private bool renderMesh = true;
    private SceneObject? blockRoot;
    private Random? random;

    /// <summary>The colour the mesh is drawn in.</summary>
    public Color MeshColor
    {
        get => meshColor;
        set
        {
            meshColor = value;
            foreach (var b in blocks) b.Renderer.Color = value;
        }
    }

    /// <summary>Whether the mesh is drawn (its colliders stay either way).</summary>
    public bool RenderMesh
    {
        get => renderMesh;
        set
        {
            renderMesh = value;
            foreach (var b in blocks) b.Renderer.Enabled = value;
        }
    }

    /// <summary>The blocks made so far.</summary>
    public IReadOnlyList<DenseMeshBlock> MeshBlocks => blocks;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        var session = GetComponentInParent<ArSession>();
        if (session is null) Runtime.Log.Warning($"The dense-mesh builder on '{SceneObject.Path}' is not below an AR session; it will not sense");
        session?.Register(this);
        random = new Random(Seeds.Of(Runtime.Options.Seed, "dense:" + SceneObject.Path));
        blockRoot = Runtime.CreateObject("MeshBlocks");
        blockRoot.Transform.SetParent(Transform, keepWorldPlacement: false);
    }

    internal void Sense(ArSession session, in Sensor sensor)
    {
        if (!IsActiveAndEnabled || blockRoot is null) return;
        var hallToScene = sensor.HallToScene;
        blockRoot.Transform.SetPositionAndRotation(hallToScene.Position, hallToScene.Rotation);
        blockRoot.Transform.LocalScale = Vector3.One;
        if (sensor.Status == MotionTrackingStatus.NotTracking) return;
        var hall = sensor.Hall;
        if (seen.Length != hall.TriangleCount) seen = new bool[hall.TriangleCount];
        for (var i = 0; i < RaysPerFrame; i++)
        {
            var dir = sensor.RayThrough((float)random!.NextDouble(), (float)random.NextDouble());
            if (!hall.Raycast(sensor.Pose.Position, dir, Range, out var hit) || seen[hit.Triangle]) continue;
            seen[hit.Triangle] = true;
            var t = hit.Triangle;
            var centre = (hall.A[t] + hall.B[t] + hall.C[t]) / 3f;
            var block = BlockFor(centre);
            block.Triangles.Add(t);
            block.Dirty = true;
        }
        foreach (var b in blocks)
        {
            if (!b.Dirty) continue;
            b.Dirty = false;
            var vertices = new Vector3[b.Triangles.Count * 3];
            var indices = new int[vertices.Length];
            for (var k = 0; k < b.Triangles.Count; k++) hall.WriteCorners(b.Triangles[k], vertices, indices, k);
            b.Mesh.Set(vertices, indices);
        }
    }

    private DenseMeshBlock BlockFor(Vector3 p)
    {
        var key = ((int)MathF.Floor(p.X / BlockSize), (int)MathF.Floor(p.Y / BlockSize), (int)MathF.Floor(p.Z / BlockSize));
        if (blockAt.TryGetValue(key, out var block)) return block;
        var obj = Runtime.CreateObject($"MeshBlock{blocks.Count}");
        obj.Transform.SetParent(blockRoot!.Transform, keepWorldPlacement: false);
        var mesh = new Mesh(obj.Name, Array.Empty<Vector3>(), Array.Empty<int>());
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Color = meshColor;
        renderer.Enabled = renderMesh;
        obj.AddComponent<MeshCollider>().Mesh = mesh;
        block = new DenseMeshBlock(obj, mesh, renderer);
        blocks.Add(block);
        blockAt[key] = block;
        return block;
    }
}
