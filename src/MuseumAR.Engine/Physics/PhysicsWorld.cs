using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// Rigid bodies and colliders, stepped at a fixed step inside the frame. Static colliders (those
/// without a rigid body on their object) sit in a tree over their world boxes, rebuilt only when one
/// of them moves, changes or comes and goes; a mesh collider's triangles sit in the mesh's own tree.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>The layer mask that selects every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer mask ray casts use unless told otherwise: every layer.</summary>
    public const int DefaultLayers = AllLayers;

    // How far short of a surface a fast sphere's centre stops when the swept test catches it.
    private const float Skin = 1e-3f;

    // Most contacts one piece of a sphere's motion resolves (a ball in a corner meets three faces).
    private const int MaxContactPasses = 6;

    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<Collider> moving = new();
    private readonly BoundsTree staticTree = new();
    private readonly ContactList contacts = new();
    private Collider[] treeColliders = Array.Empty<Collider>();
    private Aabb[] treeBoxes = Array.Empty<Aabb>();
    private Rigidbody[] sweepBodies = Array.Empty<Rigidbody>();
    private float[] sweepKeys = Array.Empty<float>();
    private int sweepCount;
    private bool structureDirty, treeDirty;
    private double accumulator;
    private float fixedStep = 1f / 60f;

    internal PhysicsWorld(EngineRuntime runtime) => Runtime = runtime;

    /// <summary>The runtime whose objects this simulates.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>Length of one physics step in seconds (more than zero).</summary>
    public float FixedStep
    {
        get => fixedStep;
        set => fixedStep = value > 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(FixedStep), value, "the physics step must be a positive number of seconds");
    }

    /// <summary>Most steps run in one frame, so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Acceleration of every body that uses gravity, m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Contacts slower than this along the normal (m/s) do not bounce, so a ball settles instead of trembling.</summary>
    public float BounceThreshold { get; set; } = 0.5f;

    /// <summary>Most pieces one step of a fast sphere is cut into so each moves at most one radius; past that the swept test alone keeps it from passing surfaces.</summary>
    public int MaxSubSteps { get; set; } = 16;

    /// <summary>Number of colliders taking part.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Number of rigid bodies taking part.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>
    /// The nearest collider a ray meets within a distance, among the enabled colliders of active
    /// objects on the masked layers. A ray that starts inside a box or a sphere does not hit it;
    /// mesh triangles are hit from either side, the normal facing the ray.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers)
    {
        hit = default;
        var lengthSquared = ray.Direction.LengthSquared();
        if (!(maxDistance >= 0) || !(lengthSquared > 0) || !float.IsFinite(lengthSquared)) return false;
        var origin = ray.Origin;
        var direction = ray.Direction / MathF.Sqrt(lengthSquared);
        Sync();

        var visitor = new StaticRayVisitor(treeColliders, origin, direction, layerMask);
        var limit = maxDistance;
        staticTree.Raycast(ref visitor, origin, direction, ref limit);
        var best = visitor.Best;
        var normal = visitor.Normal;
        foreach (var c in moving)
        {
            if (!OnLayers(c, layerMask)) continue;
            c.Refresh();
            if (c.HasGeometry && c.RaycastWorld(origin, direction, limit, out var t, out var n))
            {
                limit = t;
                best = c;
                normal = n;
            }
        }
        if (best is null) return false;
        hit = new RaycastHit(best, origin + direction * limit, normal, limit);
        return true;
    }

    internal void Add(Collider c)
    {
        if (c.worldIndex >= 0) return;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        c.Invalidate();
        structureDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c.worldIndex < 0) return;
        SwapRemove(colliders, c.worldIndex).worldIndex = c.worldIndex;
        c.worldIndex = -1;
        c.body = null;
        structureDirty = true;
    }

    internal void Add(Rigidbody b)
    {
        if (b.worldIndex >= 0) return;
        b.worldIndex = bodies.Count;
        bodies.Add(b);
        structureDirty = true;
    }

    internal void Remove(Rigidbody b)
    {
        if (b.worldIndex < 0) return;
        SwapRemove(bodies, b.worldIndex).worldIndex = b.worldIndex;
        b.worldIndex = -1;
        b.sphere = null;
        structureDirty = true;
    }

    internal void Advance(float deltaTime)
    {
        accumulator += deltaTime;
        var steps = 0;
        while (accumulator >= FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            accumulator -= FixedStep;
            steps++;
            Step(FixedStep);
        }
        if (steps == MaxStepsPerFrame) accumulator = 0;
    }

    /// <summary>One physics step: forces, motion with contacts against static colliders, then contacts between bodies.</summary>
    internal void Step(float dt)
    {
        Sync();
        foreach (var body in bodies)
        {
            var transform = body.Transform;
            var start = transform.Position;
            var v = body.Velocity;
            if (body.UseGravity) v += Gravity * dt;
            v += body.TakePendingForce() * (body.InverseMass * dt);
            if (body.Drag > 0) v *= MathF.Max(0, 1 - body.Drag * dt);

            var position = start;
            var sphere = body.sphere;
            if (sphere is not null)
            {
                sphere.Refresh();
                body.sphereOffset = sphere.worldCenter - start;
            }
            if (sphere is { HasGeometry: true })
            {
                var motion = new SphereMotion
                {
                    Center = sphere.worldCenter,
                    Radius = sphere.worldRadius,
                    Velocity = v,
                    Bounciness = sphere.Bounciness,
                    Friction = sphere.Friction,
                    BounceThreshold = BounceThreshold,
                };
                Move(ref motion, dt);
                position = motion.Center - body.sphereOffset;
                v = motion.Velocity;
            }
            else position += v * dt;
            body.position = position;
            body.Velocity = v;
        }
        SolveBodyContacts();
        foreach (var body in bodies)
            if (body.Transform.Position != body.position) body.Transform.Position = body.position;
    }

    // Removes the item at an index by moving the last item into its place (order does not matter
    // here, and nothing after it shifts); returns the moved item, the removed one when it was last.
    private static T SwapRemove<T>(List<T> list, int index)
    {
        var last = list[^1];
        list[index] = last;
        list.RemoveAt(list.Count - 1);
        return last;
    }

    private static bool OnLayers(Collider c, int layerMask) => (layerMask & (1 << c.Layer)) != 0;

    // Brings the static tree and the split into static and moving colliders up to date.
    private void Sync()
    {
        if (structureDirty)
        {
            structureDirty = false;
            treeDirty = true;
            statics.Clear();
            moving.Clear();
            foreach (var b in bodies) b.sphere = null;
            foreach (var c in colliders)
            {
                var b = c.SceneObject.GetComponent<Rigidbody>();
                c.body = b is { worldIndex: >= 0 } ? b : null;
                if (c.body is null) { statics.Add(c); continue; }
                moving.Add(c);
                if (c is SphereCollider s && c.body.sphere is null) c.body.sphere = s;
            }
            RebuildSweepList();
        }
        foreach (var c in statics)
            if (c.Refresh()) treeDirty = true;
        if (treeDirty) RebuildStaticTree();
    }

    private void RebuildStaticTree()
    {
        treeDirty = false;
        if (treeColliders.Length < statics.Count)
        {
            treeColliders = new Collider[Math.Max(statics.Count, treeColliders.Length * 2)];
            treeBoxes = new Aabb[treeColliders.Length];
        }
        Array.Clear(treeColliders);
        var count = 0;
        foreach (var c in statics)
        {
            if (!c.HasGeometry) continue;
            treeColliders[count] = c;
            treeBoxes[count++] = c.worldBounds;
        }
        staticTree.Build(treeBoxes.AsSpan(0, count));
    }

    private void RebuildSweepList()
    {
        if (sweepBodies.Length < bodies.Count)
        {
            sweepBodies = new Rigidbody[Math.Max(bodies.Count, sweepBodies.Length * 2)];
            sweepKeys = new float[sweepBodies.Length];
        }
        Array.Clear(sweepBodies);
        sweepCount = 0;
        foreach (var b in bodies)
            if (b.sphere is not null) sweepBodies[sweepCount++] = b;
    }

    // Moves a sphere through the static colliders. The step is cut so each piece moves at most one
    // radius, and a piece longer than half a radius is swept along the centre's path first, so a fast
    // ball stops at a thin wall instead of jumping over it.
    private void Move(ref SphereMotion motion, float dt)
    {
        var travel = motion.Velocity.Length() * dt;
        var pieces = travel > motion.Radius ? Math.Clamp((int)MathF.Ceiling(travel / motion.Radius), 1, Math.Max(1, MaxSubSteps)) : 1;
        var h = dt / pieces;
        for (var i = 0; i < pieces; i++)
        {
            var delta = motion.Velocity * h;
            var length = delta.Length();
            if (length > 0.5f * motion.Radius)
            {
                var direction = delta / length;
                var limit = length;
                var sweep = new StaticRayVisitor(treeColliders, motion.Center, direction, AllLayers);
                if (staticTree.Raycast(ref sweep, motion.Center, direction, ref limit))
                    delta = direction * MathF.Max(0, limit - Skin);
            }
            motion.Center += delta;
            ResolveStaticContacts(ref motion);
        }
    }

    // Pushes the sphere out of the static shapes, deepest contact first, measuring the others again
    // after each push: on a flat mesh the face under the ball is met first, and the edges of the
    // neighbouring triangles (a hard sideways kick if taken first) are then no longer touched.
    private void ResolveStaticContacts(ref SphereMotion motion)
    {
        contacts.Clear();
        var query = Aabb.Around(motion.Center, motion.Radius);
        var gather = new StaticGatherVisitor { Colliders = treeColliders, Into = contacts, Query = query };
        staticTree.Overlap(ref gather, query);
        for (var pass = 0; pass < MaxContactPasses; pass++)
        {
            var deepest = -1;
            var deepestDepth = 0f;
            var deepestNormal = Vector3.Zero;
            for (var i = 0; i < contacts.Count; i++)
            {
                if (contacts.ColliderAt(i).Penetration(contacts.PartAt(i), motion.Center, motion.Radius, motion.Velocity, out var n, out var depth)
                    && depth > deepestDepth)
                {
                    deepest = i;
                    deepestDepth = depth;
                    deepestNormal = n;
                }
            }
            if (deepest < 0) break;
            var surface = contacts.ColliderAt(deepest);
            motion.Push(deepestNormal, deepestDepth, surface.Bounciness, surface.Friction);
        }
        contacts.Clear();
    }

    // Sphere bodies against each other: sweep and prune along X over a list kept nearly sorted
    // from step to step, so the insertion sort is close to linear.
    private void SolveBodyContacts()
    {
        for (var i = 0; i < sweepCount; i++)
        {
            var b = sweepBodies[i];
            sweepKeys[i] = b.position.X + b.sphereOffset.X - b.sphere!.worldRadius;
        }
        for (var i = 1; i < sweepCount; i++)
        {
            var key = sweepKeys[i];
            var body = sweepBodies[i];
            var j = i - 1;
            while (j >= 0 && sweepKeys[j] > key)
            {
                sweepKeys[j + 1] = sweepKeys[j];
                sweepBodies[j + 1] = sweepBodies[j];
                j--;
            }
            sweepKeys[j + 1] = key;
            sweepBodies[j + 1] = body;
        }
        for (var i = 0; i < sweepCount; i++)
        {
            var a = sweepBodies[i];
            var ra = a.sphere!.worldRadius;
            if (ra <= 0) continue;
            var maxX = a.position.X + a.sphereOffset.X + ra;
            for (var j = i + 1; j < sweepCount && sweepKeys[j] <= maxX; j++)
                Collide(a, sweepBodies[j]);
        }
    }

    private void Collide(Rigidbody a, Rigidbody b)
    {
        float ra = a.sphere!.worldRadius, rb = b.sphere!.worldRadius;
        if (rb <= 0) return;
        var d = b.position + b.sphereOffset - (a.position + a.sphereOffset);
        var reach = ra + rb;
        var distanceSquared = d.LengthSquared();
        if (distanceSquared >= reach * reach) return;
        float wa = a.InverseMass, wb = b.InverseMass, w = wa + wb;
        if (w <= 0) return;
        var distance = MathF.Sqrt(distanceSquared);
        var n = distance > 1e-6f ? d / distance : Vector3.UnitX;
        var depth = reach - distance;
        a.position -= n * (depth * wa / w);
        b.position += n * (depth * wb / w);

        var relative = b.Velocity - a.Velocity;
        var vn = Vector3.Dot(relative, n);
        if (vn >= 0) return;
        var restitution = -vn < BounceThreshold ? 0f : (a.sphere.Bounciness + b.sphere.Bounciness) * 0.5f;
        var impulse = -(1 + restitution) * vn / w;
        a.Velocity -= n * (impulse * wa);
        b.Velocity += n * (impulse * wb);

        var tangent = relative - n * vn;
        var slide = tangent.Length();
        if (slide <= 1e-9f) return;
        var friction = (a.sphere.Friction + b.sphere.Friction) * 0.5f;
        var tangentImpulse = MathF.Min(slide / w, friction * impulse);
        var t = tangent / slide;
        a.Velocity += t * (tangentImpulse * wa);
        b.Velocity -= t * (tangentImpulse * wb);
    }

    private struct StaticRayVisitor : IRayLeafVisitor
    {
        private readonly Collider[] colliders;
        private readonly Vector3 origin, direction;
        private readonly int layerMask;
        public Collider? Best;
        public Vector3 Normal;

        public StaticRayVisitor(Collider[] colliders, Vector3 origin, Vector3 direction, int layerMask)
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
            if (!OnLayers(c, layerMask) || !c.RaycastWorld(origin, direction, maxT, out var t, out var n)) return false;
            maxT = t;
            Best = c;
            Normal = n;
            return true;
        }
    }

    private struct StaticGatherVisitor : IOverlapLeafVisitor
    {
        public Collider[] Colliders;
        public ContactList Into;
        public Aabb Query;

        public void Visit(int item) => Colliders[item].GatherParts(Query, Into);
    }
}
