/*
 * Runs the engine without a window for physics tests and gives them one-line ways to fill the
 * world. The constructor builds the runtime and then the host that steps it. Sphere, Box, MeshAt
 * and Ball all go through Place, which sets the transform before the collider is added, and they
 * hand back the component so a test can change it further. Degrees, Grid and Near are static and
 * need no scene.
 */
using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Engine.Tests.Physics;

/// <summary>A fresh runtime in a temporary data directory with helpers to place colliders and balls.</summary>
public sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        // Field initialisers run before the constructor body, so the temporary directory already
        // exists when DataDirectory is read here.
        Runtime = new EngineRuntime(new EngineOptions { DataDirectory = DataDirectory }, new SceneRegistry());
        Host = new HeadlessHost(Runtime);
    }

    private readonly TempDataDirectory data = new("museumar-physics-tests");

    public string DataDirectory => data.Path;
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public PhysicsWorld World => Runtime.Physics;

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>
    /// A rotation or scale left null becomes identity or one, so callers name only what differs.
    /// </summary>
    public SceneObject Place(string name, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj;
    }

    public SphereCollider Sphere(Vector3 position, float radius, int layer = 0)
    {
        var c = Place("Sphere", position).AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Layer = layer;
        return c;
    }

    public BoxCollider Box(Vector3 position, Vector3 size, Quaternion? rotation = null, Vector3? scale = null)
    {
        var c = Place("Box", position, rotation, scale).AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public MeshCollider MeshAt(Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var c = Place(mesh.Name, position, rotation, scale).AddComponent<MeshCollider>();
        c.Mesh = mesh;
        return c;
    }

    /// <summary>A ball: a rigid body with a sphere collider on one object.</summary>
    public Rigidbody Ball(Vector3 position, float radius = 0.1f, float mass = 1f, float bounciness = 0.3f)
    {
        var obj = Place("Ball", position);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Bounciness = bounciness;
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    public void Dispose()
    {
        data.Dispose();
    }

    /// <summary>
    /// The axis may have any length except zero, which cannot be normalised. Turning +Y by -90°
    /// about Z gives +X, and by 90° about X gives +Z.
    /// </summary>
    public static Quaternion Degrees(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>A flat square grid in the XZ plane at y = 0 facing +Y, centred on the origin: cells² × 2 triangles.</summary>
    public static Mesh Grid(float size, int cells, Func<float, float, float>? height = null)
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (var i = 0; i <= cells; i++)
            for (var j = 0; j <= cells; j++)
            {
                // i steps along X and j along Z, and cells must be at least 1 because it divides.
                // Size 2 with 2 cells gives -1, 0 and 1.
                float x = -size / 2 + size * i / cells, z = -size / 2 + size * j / cells;
                vertices[i * (cells + 1) + j] = new Vector3(x, height?.Invoke(x, z) ?? 0, z);
            }
        var indices = new int[cells * cells * 6];
        var k = 0;
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                // The four corners of a cell: b is one step along Z from a, c one step along X,
                // and d both. The orders a-b-c and b-d-c make both triangles face +Y.
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = b; indices[k++] = d; indices[k++] = c;
            }
        return new Mesh("Grid", vertices, indices);
    }

    /// <summary>
    /// Measures straight-line distance, not each axis; a NaN coordinate fails, since its comparison
    /// is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
