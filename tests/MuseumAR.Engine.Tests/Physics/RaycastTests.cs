/*
 * Checks ray casts against spheres, boxes and meshes, with answers worked out by hand or by
 * testing each triangle directly. A table of cases covers single shapes, with their scale,
 * rotation, length limit and layer mask; the other tests cover choosing the nearest collider,
 * colliders that are switched off, changes made after a collider joined the world, mesh trees,
 * camera rays and invalid input. Every test builds its own PhysicsScene, casts through its World
 * and disposes it at the end, so no collider carries over from one test to another.
 */
using System.Numerics;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;
using static MuseumAR.Engine.Tests.Physics.PhysicsScene;

namespace MuseumAR.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>One shape, one ray, and what the ray cast must answer.</summary>
    public sealed record Case(string Shape, Vector3 At, Quaternion Rotation, Vector3 Scale, Vector3 Size,
        Vector3 Origin, Vector3 Direction, float MaxDistance, int Layer, int Mask,
        bool Hits, Vector3 Point = default, Vector3 Normal = default, float Distance = 0)
    {
        /// <summary>
        /// Replaces the record's own text, which would print all its values, with just the shape
        /// and the ray.
        /// </summary>
        public override string ToString() => $"{Shape} from {Origin} along {Direction}";
    }

    /// <summary>
    /// Most shapes sit 5 m down -Z, so a ray from the origin along Back meets their near side at 5
    /// minus their half depth.
    /// </summary>
    private static readonly Vector3 Ahead = new(0, 0, -5);
    private static readonly Vector3 Back = -Vector3.UnitZ;
    private static readonly Quaternion None = Quaternion.Identity;
    private const float Inf = float.PositiveInfinity;
    private const int All = PhysicsWorld.DefaultLayers;

    /// <summary>
    /// Answers follow from the geometry. The off-centre sphere is met at x = 0.6, where √(1 - 0.6²)
    /// = 0.8, so z = -5 + 0.8 = -4.2. A sphere scaled (1, 2, 1) counts with radius 2. The box
    /// turned 90° shows its X side, half 0.5, giving 4.5; doubling its X scale gives 4. The
    /// flattened wall has its local Z upright, so scale 0.1 leaves it 0.5 m high either side and
    /// the ray at y = 1 misses. Rays starting inside a sphere or box expect no hit, and a length
    /// limit equal to the distance still expects one.
    /// </summary>
    public static TheoryData<string, Case> Cases => new()
    {
        // Spheres: Size.X is the radius.
        { "sphere front", new("sphere", Ahead, None, Vector3.One, new(1), default, Back, Inf, 0, All, true, new(0, 0, -4), Vector3.UnitZ, 4) },
        { "sphere off-centre", new("sphere", Ahead, None, Vector3.One, new(1), new(0.6f, 0, 0), Back, Inf, 0, All, true, new(0.6f, 0, -4.2f), new(0.6f, 0, 0.8f), 4.2f) },
        { "sphere scaled by its object", new("sphere", Ahead, None, new(1, 2, 1), new(1), default, Back, Inf, 0, All, true, new(0, 0, -3), Vector3.UnitZ, 3) },
        { "sphere behind the ray", new("sphere", Ahead, None, Vector3.One, new(1), default, Vector3.UnitZ, Inf, 0, All, false) },
        { "sphere beside the ray", new("sphere", Ahead, None, Vector3.One, new(1), new(1.01f, 0, 0), Back, Inf, 0, All, false) },
        { "sphere past the length limit", new("sphere", Ahead, None, Vector3.One, new(1), default, Back, 3.99f, 0, All, false) },
        { "sphere at the length limit", new("sphere", Ahead, None, Vector3.One, new(1), default, Back, 4f, 0, All, true, new(0, 0, -4), Vector3.UnitZ, 4) },
        { "sphere from inside", new("sphere", Ahead, None, Vector3.One, new(1), Ahead, Back, Inf, 0, All, false) },
        { "sphere on a masked layer", new("sphere", Ahead, None, Vector3.One, new(1), default, Back, Inf, 3, 1 << 3, true, new(0, 0, -4), Vector3.UnitZ, 4) },
        { "sphere on a layer left out", new("sphere", Ahead, None, Vector3.One, new(1), default, Back, Inf, 3, ~(1 << 3), false) },
        { "sphere, unnormalised direction", new("sphere", Ahead, None, Vector3.One, new(1), default, Back * 7, Inf, 0, All, true, new(0, 0, -4), Vector3.UnitZ, 4) },

        // Boxes: size (1, 2, 3).
        { "box front face", new("box", Ahead, None, Vector3.One, new(1, 2, 3), default, Back, Inf, 0, All, true, new(0, 0, -3.5f), Vector3.UnitZ, 3.5f) },
        { "box turned 90° about Y", new("box", Ahead, Degrees(Vector3.UnitY, 90), Vector3.One, new(1, 2, 3), default, Back, Inf, 0, All, true, new(0, 0, -4.5f), Vector3.UnitZ, 4.5f) },
        { "box turned and scaled", new("box", Ahead, Degrees(Vector3.UnitY, 90), new(2, 1, 1), new(1, 2, 3), default, Back, Inf, 0, All, true, new(0, 0, -4), Vector3.UnitZ, 4) },
        { "box top from above", new("box", Ahead, None, Vector3.One, new(1, 2, 3), new(0.2f, 5, -5.5f), -Vector3.UnitY, Inf, 0, All, true, new(0.2f, 1, -5.5f), Vector3.UnitY, 4) },
        { "box tilted 45° about X, from above", new("box", Ahead, Degrees(Vector3.UnitX, 45), Vector3.One, new(2, 2, 2), new(0, 5, -5), -Vector3.UnitY, Inf, 0, All, true, new(0, MathF.Sqrt(2), -5), default, 5 - MathF.Sqrt(2)) },
        { "box missed beside", new("box", Ahead, None, Vector3.One, new(1, 2, 3), new(0.51f, 0, 0), Back, Inf, 0, All, false) },
        { "box from inside", new("box", Ahead, None, Vector3.One, new(1, 2, 3), Ahead, Back, Inf, 0, All, false) },
        { "box past the limit", new("box", Ahead, None, Vector3.One, new(1, 2, 3), default, Back, 3.4f, 0, All, false) },
        { "box on a layer left out", new("box", Ahead, None, Vector3.One, new(1, 2, 3), default, Back, Inf, 5, 1 << 4, false) },

        // Meshes: the built-in 10 × 10 plane (XZ, facing +Y).
        { "plane from above", new("plane", Vector3.Zero, None, Vector3.One, default, new(1, 5, 2), -Vector3.UnitY, Inf, 0, All, true, new(1, 0, 2), Vector3.UnitY, 5) },
        { "plane from below (either side hits)", new("plane", Vector3.Zero, None, Vector3.One, default, new(1, -2, 2), Vector3.UnitY, Inf, 0, All, true, new(1, 0, 2), -Vector3.UnitY, 2) },
        { "plane slanted ray", new("plane", Vector3.Zero, None, Vector3.One, default, new(0, 3, 0), Vector3.Normalize(new(4, -3, 0)), Inf, 0, All, true, new(4, 0, 0), Vector3.UnitY, 5) },
        { "plane outside its edge", new("plane", Vector3.Zero, None, Vector3.One, default, new(5.5f, 5, 0), -Vector3.UnitY, Inf, 0, All, false) },
        { "plane parallel ray", new("plane", Vector3.Zero, None, Vector3.One, default, new(0, 1, 0), Vector3.UnitX, Inf, 0, All, false) },
        { "plane scaled: its edge moves out", new("plane", Vector3.Zero, None, new(2, 1, 2), default, new(8, 5, 0), -Vector3.UnitY, Inf, 0, All, true, new(8, 0, 0), Vector3.UnitY, 5) },
        { "plane stood up as a wall facing +Z", new("plane", Ahead, Degrees(Vector3.UnitX, 90), Vector3.One, default, new(1, 1, 0), Back, Inf, 0, All, true, new(1, 1, -5), Vector3.UnitZ, 5) },
        { "plane wall flattened by a non-uniform scale", new("plane", Ahead, Degrees(Vector3.UnitX, 90), new(1, 1, 0.1f), default, new(0, 1, 0), Back, Inf, 0, All, false) },
        { "plane past the limit", new("plane", Vector3.Zero, None, Vector3.One, default, new(1, 5, 2), -Vector3.UnitY, 4.9f, 0, All, false) },
        { "plane on a masked layer", new("plane", Vector3.Zero, None, Vector3.One, default, new(1, 5, 2), -Vector3.UnitY, Inf, 7, 1 << 7, true, new(1, 0, 2), Vector3.UnitY, 5) },
        { "plane on a layer left out", new("plane", Vector3.Zero, None, Vector3.One, default, new(1, 5, 2), -Vector3.UnitY, Inf, 7, 1 << 6, false) },
    };

    /// <summary>
    /// Builds the one shape a case describes, casts its ray and compares the whole answer: hit or
    /// miss, collider, point, distance and normal. Any shape name other than sphere or box becomes
    /// the built-in plane.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_meets_each_shape_where_the_geometry_says(string name, Case c)
    {
        using var scene = new PhysicsScene();
        Collider collider = c.Shape switch
        {
            "sphere" => scene.Sphere(c.At, c.Size.X),
            "box" => scene.Box(c.At, c.Size, c.Rotation, c.Scale),
            _ => scene.MeshAt(BuiltInMeshes.Plane, c.At, c.Rotation, c.Scale),
        };
        // The Sphere helper takes no scale, so it is set here; for boxes and planes this repeats
        // the value they were placed with.
        collider.Transform.LocalScale = c.Scale;
        collider.Layer = c.Layer;

        var hit = scene.World.Raycast(new Ray(c.Origin, c.Direction), out var h, c.MaxDistance, c.Mask);

        Assert.True(c.Hits == hit, $"{name}: expected {(c.Hits ? "a hit" : "no hit")}, got {(hit ? $"a hit at {h.Point}" : "none")}");
        // A miss has no point, distance or normal to compare, and those fields of the case are
        // left at their defaults.
        if (!c.Hits) return;
        Assert.Same(collider, h.Collider);
        Near(c.Point, h.Point, 1e-4f, name + " point");
        // Distance is in world units even when the direction is not of unit length: the case with
        // Back * 7 still expects 4.
        Assert.Equal(c.Distance, h.Distance, 4);
        Assert.Equal(1f, h.Normal.Length(), 4);
        // A zero normal in a case means no single one is expected, as for the tilted box struck on
        // the edge between two faces. The normal must then only point against the ray.
        if (c.Normal != default) Near(c.Normal, h.Normal, 1e-4f, name + " normal");
        else Assert.True(Vector3.Dot(h.Normal, c.Direction) < 0, $"{name}: the normal {h.Normal} faces the ray");
    }

    /// <summary>
    /// Puts four colliders on one ray, with near sides at 2.5, 5.5, 7.5 and 9 m, and adds them out
    /// of distance order so that the first or last one added is not the right answer. Removing the
    /// nearest again and again must reveal the next one behind it.
    /// </summary>
    [Fact]
    public void The_nearest_of_several_colliders_wins_whatever_their_order()
    {
        using var scene = new PhysicsScene();
        scene.MeshAt(BuiltInMeshes.Plane, new Vector3(0, 0, -9), PhysicsScene.Degrees(Vector3.UnitX, 90));
        var box = scene.Box(new Vector3(0, 0, -6), Vector3.One);
        var far = scene.Sphere(new Vector3(0, 0, -8), 0.5f);
        var near = scene.Sphere(new Vector3(0, 0, -3), 0.5f);
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);

        Assert.True(scene.World.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 4);

        // Deactivating the object, and below it disabling the component, must both count at the
        // very next cast, with no frame run in between.
        near.SceneObject.SetActive(false);
        Assert.True(scene.World.Raycast(ray, out hit));
        Assert.Same(box, hit.Collider);

        box.Enabled = false;
        Assert.True(scene.World.Raycast(ray, out hit));
        Assert.Same(far, hit.Collider);

        // Unlike the two steps above, a frame is run after destroying the object and before the
        // next cast.
        scene.Runtime.Destroy(far.SceneObject);
        scene.Frames(1);
        Assert.True(scene.World.Raycast(ray, out hit));
        Assert.IsType<MeshCollider>(hit.Collider);
        Assert.Equal(9f, hit.Distance, 4);

        // Checks the way back too: a reactivated collider must rejoin the world and win again over
        // the wall at 9 m.
        near.SceneObject.SetActive(true);
        Assert.True(scene.World.Raycast(ray, out hit));
        Assert.Same(near, hit.Collider);
    }

    /// <summary>
    /// An object's own active flag is not enough, since a parent can switch it off. The first cast
    /// hits, which shows that the later miss comes from the parent and not from the placement.
    /// </summary>
    [Fact]
    public void A_collider_under_an_inactive_parent_is_not_hit()
    {
        using var scene = new PhysicsScene();
        var parent = scene.Place("Parent", Vector3.Zero);
        var sphere = scene.Sphere(new Vector3(0, 0, -3), 0.5f);
        // The parent sits at the origin without rotation or scale, so the sphere's world position
        // is the same under it.
        sphere.Transform.SetParent(parent.Transform);
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);
        Assert.True(scene.World.Raycast(ray, out _));

        parent.SetActive(false);
        Assert.False(scene.World.Raycast(ray, out _));
        // The sphere is the only collider in the scene, so the count must drop to zero, not just
        // the hit disappear.
        Assert.Equal(0, scene.World.ColliderCount);
    }

    /// <summary>
    /// Runs no frames at all: each change to size, position or mesh must already show in the next
    /// cast, or a stale cached shape would give the old distance.
    /// </summary>
    [Fact]
    public void Cached_shapes_follow_moves_setting_changes_and_mesh_changes()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(0, 0, -5), Vector3.One);
        // The ray falls at x = 3, outside the unit box, which reaches only to 0.5. At width 7 the
        // box reaches 3.5 and its top at y = 0.5 is 9.5 m below the start.
        var down = new Ray(new Vector3(3, 10, -5), -Vector3.UnitY);
        Assert.False(scene.World.Raycast(down, out _));

        box.Size = new Vector3(7, 1, 1);            // a setting changed after it joined the world
        Assert.True(scene.World.Raycast(down, out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);

        // The top rises to y = 2.5, so the distance from y = 10 becomes 7.5.
        box.Transform.Position = new Vector3(0, 2, -5); // moved
        Assert.True(scene.World.Raycast(down, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);

        var mesh = PhysicsScene.Grid(2, 2);
        // At x = 20 the floor is clear of the box, so this ray can meet nothing else.
        var floor = scene.MeshAt(mesh, new Vector3(20, 0, 0));
        var atFloor = new Ray(new Vector3(20, 5, 0), -Vector3.UnitY);
        Assert.True(scene.World.Raycast(atFloor, out hit));
        Assert.Equal(5f, hit.Distance, 4);

        // The mesh rises by one metre: its tree must be rebuilt for the new version.
        mesh.Set(mesh.Vertices.Select(v => v + Vector3.UnitY).ToArray(), mesh.Indices);
        Assert.True(scene.World.Raycast(atFloor, out hit));
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Same(floor, hit.Collider);

        // A collider without a mesh must be passed over, not fail the cast.
        floor.Mesh = null;
        Assert.False(scene.World.Raycast(atFloor, out _));
    }

    /// <summary>
    /// Fills a mesh with 1,000 random triangles and compares each cast with a plain loop over all
    /// of them, so a tree that skips a branch it should visit shows up as a miss or a longer
    /// distance. The fixed seed repeats the same triangles and rays on every run.
    /// </summary>
    [Fact]
    public void A_mesh_tree_finds_the_same_nearest_triangle_as_testing_every_triangle()
    {
        var random = new Random(7);
        // A random point in a cube reaching s from the origin along each axis.
        Vector3 R(float s) => new((float)random.NextDouble() * 2 * s - s, (float)random.NextDouble() * 2 * s - s, (float)random.NextDouble() * 2 * s - s);
        var vertices = new Vector3[3000];
        var indices = new int[3000];
        for (var t = 0; t < 1000; t++)
        {
            // The corner lies anywhere within 5 m per axis and the other two vertices within 0.6 m
            // of it, giving small scattered triangles that share no vertices.
            var corner = R(5);
            vertices[3 * t] = corner;
            vertices[3 * t + 1] = corner + R(0.6f);
            vertices[3 * t + 2] = corner + R(0.6f);
            indices[3 * t] = 3 * t; indices[3 * t + 1] = 3 * t + 1; indices[3 * t + 2] = 3 * t + 2;
        }
        var mesh = new Mesh("Soup", vertices, indices);
        using var scene = new PhysicsScene();
        var rotation = PhysicsScene.Degrees(new Vector3(1, 2, 3), 40);
        // Rotation together with uneven scale makes distances in the mesh's own space differ from
        // world distances, so a missing conversion would be caught.
        var collider = scene.MeshAt(mesh, new Vector3(1, -2, 0.5f), rotation, new Vector3(1.5f, 0.7f, 1.1f));
        var toWorld = collider.Transform.LocalToWorldMatrix;

        var hits = 0;
        for (var i = 0; i < 300; i++)
        {
            var origin = R(9);
            // Subtracting a tenth of the origin pulls the ray towards the middle, more strongly
            // the further out it starts, while the random part keeps directions varied.
            var direction = Vector3.Normalize(R(1) - origin * 0.1f);
            var best = float.PositiveInfinity;
            for (var t = 0; t < 1000; t++)
            {
                var a = Vector3.Transform(vertices[3 * t], toWorld);
                var b = Vector3.Transform(vertices[3 * t + 1], toWorld);
                var c = Vector3.Transform(vertices[3 * t + 2], toWorld);
                // The best distance so far goes in as the limit and each hit replaces it, so the
                // loop relies on the call turning down farther triangles.
                if (ShapeQueries.RayTriangle(origin, direction, a, b, c, best, out var d)) best = d;
            }
            var found = scene.World.Raycast(new Ray(origin, direction), out var hit);
            // Best stays infinite when no triangle was hit, so both ways must also agree on
            // misses.
            Assert.Equal(float.IsFinite(best), found);
            if (!found) continue;
            hits++;
            // Only distances are compared, to three decimals, because the two routes may round
            // differently.
            Assert.Equal(best, hit.Distance, 3);
        }
        // Agreement on misses alone would prove little, so more than 50 of the 300 rays must hit.
        Assert.True(hits > 50, $"only {hits} rays hit: the soup is too thin to test anything");
    }

    /// <summary>
    /// Goes from world to screen and back: the sphere's centre is projected to a pixel, and the ray
    /// through that pixel must find the sphere. The target lies 1 m to the side and 0.5 m below the
    /// camera, so a flipped screen axis would send the ray past its 0.25 m radius.
    /// </summary>
    [Fact]
    public void A_ray_from_the_camera_through_a_pixel_hits_what_is_under_that_pixel()
    {
        using var scene = new PhysicsScene();
        var camera = scene.Place("Camera", new Vector3(0, 1.5f, 0)).AddComponent<Camera>();
        camera.IsMain = true;
        var target = scene.Sphere(new Vector3(1, 1, -6), 0.25f);
        var pixel = camera.WorldToScreenPoint(target.Transform.Position);

        Assert.True(scene.World.Raycast(camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y)), out var hit));
        Assert.Same(target, hit.Collider);
        // A pixel far from the target must miss, which rules out a ray that ignores its pixel.
        Assert.False(scene.World.Raycast(camera.ScreenPointToRay(new Vector2(10, 10)), out _));
    }

    /// <summary>
    /// The sphere's near side is 2 m ahead, so only the limit can cause the miss. NaN needs its own
    /// case because every ordering comparison with it is false, so a check such as distance &gt;
    /// limit would let the hit through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_meaningless_length_limit_hits_nothing(float maxDistance)
    {
        using var scene = new PhysicsScene();
        scene.Sphere(new Vector3(0, 0, -3), 1);
        Assert.False(scene.World.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _, maxDistance));
        // A zero direction points nowhere and must also give a miss, here with the default limit.
        Assert.False(scene.World.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }
}
