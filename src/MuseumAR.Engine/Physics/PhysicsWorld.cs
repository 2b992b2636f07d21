using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// Rigid bodies and colliders, stepped at a fixed step inside the frame. Each step solves every
/// contact together (balls against surfaces and against each other), moves the balls, and never
/// lets a ball's centre cross a surface it was in front of. Static colliders (those without a
/// simulated body on their object) sit in a tree that is rebuilt only when one of them moved or
/// changed; bodies at rest sleep until something wakes them. The same inputs give the same motion,
/// bit for bit.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>The layer mask that selects every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer mask ray casts use unless told otherwise: every layer.</summary>
    public const int DefaultLayers = AllLayers;

    // How far short of a surface a centre stops when its motion would have crossed it.
    private const float Skin = 1e-4f;

    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> moving = new();
    private readonly List<Aabb> changed = new();
    private readonly StaticColliders statics = new();
    private readonly BodyPairs pairs = new();
    private readonly ContactFinder finder = new();
    private readonly ContactSolver solver = new();
    private readonly SleepIslands islands = new();
    private readonly SimulatedBodies simulated = new();
    private int nextBodyId;
    private bool structureDirty;
    private double accumulator;
    private float fixedStep = 1f / 60f;
    private Vector3 gravity = new(0, -9.81f, 0);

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

    /// <summary>Acceleration of every body that uses gravity, m/s²; a change wakes every body.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (value == gravity) return;
            gravity = value;
            foreach (var b in bodies) b.WakeUp();
        }
    }

    /// <summary>Contacts slower than this along the normal (m/s) do not bounce, so a ball settles instead of trembling.</summary>
    public float BounceThreshold { get; set; } = 0.5f;

    /// <summary>A body slower than this (m/s, and spinning slower than this at a 5 cm radius or its own) counts as still.</summary>
    public float SleepSpeed { get; set; } = 0.02f;

    /// <summary>Seconds a body and every ball it touches must have been still before they fall asleep.</summary>
    public float SleepTime { get; set; } = 0.5f;

    /// <summary>Number of colliders taking part.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Number of rigid bodies taking part.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>How many times the tree of static colliders was built.</summary>
    internal int StaticTreeBuilds => statics.Builds;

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

        var limit = maxDistance;
        var best = statics.Raycast(origin, direction, layerMask, ref limit, out var normal);
        foreach (var c in moving)
        {
            if ((layerMask & (1 << c.Layer)) == 0) continue;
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
        changed.Add(c.worldBounds); // what rested on it must fall
        SwapRemove(colliders, c.worldIndex).worldIndex = c.worldIndex;
        c.worldIndex = -1;
        c.body = null;
        structureDirty = true;
    }

    internal void Add(Rigidbody b)
    {
        if (b.worldIndex >= 0) return;
        b.worldIndex = bodies.Count;
        b.id = nextBodyId++;
        b.WakeUp();
        bodies.Add(b);
        structureDirty = true;
    }

    internal void Remove(Rigidbody b)
    {
        if (b.worldIndex < 0) return;
        if (b.sphere is not null) changed.Add(b.sphere.worldBounds);
        SwapRemove(bodies, b.worldIndex).worldIndex = b.worldIndex;
        b.worldIndex = -1;
        b.sphere = null;
        b.refused = false;
        b.WakeUp();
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

    /// <summary>One physics step, in this order.</summary>
    internal void Step(float dt)
    {
        Sync();                  // static tree and who is simulated; bodies near moved statics wake
        if (simulated.Count == 0) return;
        var states = simulated.States;
        simulated.Read(bodies, gravity, fixedStep); // sleeping bodies that were moved, pushed or given a velocity wake
        pairs.Find(states);
        WakeTouched(dt);         // sleeping balls touched by awake ones wake, pile and all
        simulated.ApplyForces(dt);
        solver.BeginStep();
        finder.Pairs(states, pairs, solver, dt);
        finder.Surfaces(states, simulated.Count, simulated.Still, statics, solver);
        solver.Solve(states, simulated.Count, simulated.Still, dt, BounceThreshold);
        KeepCentresInFront();    // after every push: no centre crosses a surface
        islands.Update(states, simulated.Count, solver, dt, SleepSpeed, SleepTime);
        simulated.Write();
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

    // Brings the split into static and simulated colliders and the static tree up to date, and
    // wakes the bodies near any static collider that moved, changed, came or went.
    private void Sync()
    {
        if (structureDirty)
        {
            structureDirty = false;
            Regroup();
        }
        statics.Refresh(changed);
        if (changed.Count == 0) return;
        foreach (var b in bodies)
        {
            if (!b.asleep || b.sphere is null) continue;
            var box = b.sphere.worldBounds;
            var near = new Aabb(box.Min - new Vector3(SimulatedBodies.Margin(b.sphere.worldRadius)), box.Max + new Vector3(SimulatedBodies.Margin(b.sphere.worldRadius)));
            foreach (var c in changed)
                if (near.Overlaps(c)) { b.WakeUp(); break; }
        }
        changed.Clear();
    }

    private void Regroup()
    {
        statics.BeginListing();
        moving.Clear();
        foreach (var b in bodies)
        {
            b.sphere = null;
            b.refused = false;
        }
        foreach (var c in colliders)
        {
            var b = c.SceneObject.GetComponent<Rigidbody>();
            c.body = b is { worldIndex: >= 0 } ? b : null;
            if (c.body is not null && c is not SphereCollider) c.body.refused = true;
        }
        foreach (var c in colliders)
        {
            if (c.body is { refused: true }) c.body = null;
            if (c.body is null) { statics.Add(c); continue; }
            moving.Add(c);
            if (c is SphereCollider s && c.body.sphere is null) c.body.sphere = s;
        }
        statics.EndListing();
        var count = 0;
        foreach (var b in bodies)
        {
            if (!b.refused) { count++; continue; }
            if (b.refusalLogged) continue;
            b.refusalLogged = true;
            Runtime.Log.Error($"The rigid body on '{b.SceneObject.Path}' is not simulated: a body collides through a sphere collider only, " +
                $"and its object also carries a {KindOfCollider(b)}; it stays where it is");
        }
        simulated.Reset(count);
        pairs.Reset(count);
    }

    private string KindOfCollider(Rigidbody b)
    {
        foreach (var c in colliders)
            if (c.SceneObject == b.SceneObject && c is not SphereCollider) return c.GetType().Name;
        return nameof(Collider);
    }

    // A sleeping ball that an awake one touches or is about to hit wakes, and so on through
    // everything it touches: the test is the one that makes contacts, so what wakes together is
    // one island and falls asleep together again.
    private void WakeTouched(float dt)
    {
        bool woke;
        do
        {
            woke = false;
            var states = simulated.States;
            for (var k = 0; k < pairs.Count; k++)
            {
                ref var a = ref states[pairs.FirstAt(k)];
                ref var b = ref states[pairs.SecondAt(k)];
                if (a.Awake == b.Awake) continue;
                ref var sleeper = ref a.Awake ? ref b : ref a;
                sleeper.Reach = SimulatedBodies.Margin(sleeper.Radius);
                if (!ContactFinder.WouldTouch(a, b, dt))
                {
                    sleeper.Reach = 0;
                    continue;
                }
                sleeper.Awake = true;
                sleeper.Body.WakeUp();
                woke = true;
            }
        } while (woke);
    }

    // The last word on every ball's motion this step (velocity, bounce and overlap corrections
    // together): a centre whose path would cross a static surface stops just in front of it and
    // loses its speed into it. A path shorter than the distance to the nearest surface found while
    // making contacts cannot cross anything, so most balls need no ray.
    private void KeepCentresInFront()
    {
        var states = simulated.States;
        for (var i = 0; i < simulated.Count; i++)
        {
            ref var s = ref states[i];
            if (!s.Moved || !s.Collides) continue;
            var motion = s.Center - s.Start;
            var length = motion.Length();
            if (length == 0 || length < s.Clearance - 1e-6f) continue;
            var direction = motion / length;
            var limit = length;
            if (statics.Raycast(s.Start, direction, AllLayers, ref limit, out var normal) is null) continue;
            s.Center = s.Start + direction * MathF.Max(0, limit - Skin);
            var into = Vector3.Dot(s.Velocity, normal);
            if (into < 0) s.Velocity -= normal * into;
        }
    }

}
