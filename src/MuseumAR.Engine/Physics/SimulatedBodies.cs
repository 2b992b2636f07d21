using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// The simulated bodies of a step as plain states, one per body that is not refused, in the world's
/// order, plus one more at the end: the still body that surface contacts name as their other side.
/// </summary>
internal sealed class SimulatedBodies
{
    /// <summary>The states; [Count] is the still body.</summary>
    public BodyState[] States { get; private set; } = new BodyState[16];

    /// <summary>Number of simulated bodies.</summary>
    public int Count { get; private set; }

    /// <summary>Index of the still body.</summary>
    public int Still => Count;

    /// <summary>How far beyond its reach a ball still gets contacts, so resting contacts stay from step to step.</summary>
    public static float Margin(float radius) => Math.Clamp(0.25f * radius, 0.002f, 0.05f);

    /// <summary>Makes room for this many bodies (after bodies came or went).</summary>
    public void Reset(int count)
    {
        Count = count;
        if (States.Length < count + 1) States = new BodyState[Math.Max(count + 1, States.Length * 2)];
        Array.Clear(States);
    }

    /// <summary>Reads every simulated body (not refused) into a state; a sleeping body that was moved, pushed or given a velocity wakes.</summary>
    public void Read(List<Rigidbody> bodies, Vector3 gravity, float step)
    {
        var n = 0;
        foreach (var body in bodies)
        {
            if (body.refused) continue;
            var transform = body.Transform;
            if (body.asleep && (transform.Version != body.writtenVersion || body.Velocity != Vector3.Zero
                || body.AngularVelocity != Vector3.Zero || body.HasPendingForce))
                body.WakeUp();

            ref var s = ref States[n++];
            var sphere = body.sphere;
            sphere?.Refresh();
            var position = transform.Position;
            s.Body = body;
            s.Awake = !body.asleep;
            s.Collides = sphere is { HasGeometry: true };
            s.Center = sphere?.worldCenter ?? position;
            s.Start = s.Center;
            s.Offset = position - s.Center;
            s.Orientation = transform.Rotation;
            s.StartOrientation = s.Orientation;
            s.Velocity = body.Velocity;
            s.AngularVelocity = body.AngularVelocity;
            s.Radius = s.Collides ? sphere!.worldRadius : 0;
            // A solid ball: I = 2/5 m r².
            var inertiaFactor = s.Radius > 0 ? 1f / (0.4f * s.Radius * s.Radius) : 0f;
            s.InverseMass = body.InverseMass;
            s.InverseInertia = s.InverseMass * inertiaFactor;
            s.SurfaceInverseMass = s.InverseMass > 0 ? s.InverseMass : 1f;
            s.SurfaceInverseInertia = s.SurfaceInverseMass * inertiaFactor;
            s.Bounciness = sphere?.Bounciness ?? 0;
            s.Friction = sphere?.Friction ?? 0;
            s.StaticFriction = sphere?.StaticFriction ?? 0;
            s.RollingFriction = sphere?.RollingFriction ?? 0;
            s.Acceleration = body.UseGravity ? gravity : Vector3.Zero;
            if (body.HasPendingForce) s.Acceleration += body.TakePendingForce() * s.InverseMass;
            s.Reach = s.Awake ? (s.Velocity + s.Acceleration * step).Length() * step + Margin(s.Radius) : 0;
            s.Clearance = 0;
            s.Moved = false;
        }
    }

    /// <summary>Gravity, forces and drag change the velocity of every awake body; its reach follows.</summary>
    public void ApplyForces(float dt)
    {
        for (var i = 0; i < Count; i++)
        {
            ref var s = ref States[i];
            if (!s.Awake) continue;
            s.Velocity += s.Acceleration * dt;
            var drag = s.Body.Drag;
            if (drag > 0) s.Velocity *= MathF.Max(0, 1 - drag * dt);
            s.Reach = s.Velocity.Length() * dt + Margin(s.Radius);
            s.Moved = true;
        }
    }

    /// <summary>Writes what the step did back to the bodies it moved: velocities, position and rotation.</summary>
    public void Write()
    {
        for (var i = 0; i < Count; i++)
        {
            ref readonly var s = ref States[i];
            if (!s.Moved) continue;
            var body = s.Body;
            body.Velocity = s.Velocity;
            body.AngularVelocity = s.AngularVelocity;
            var transform = body.Transform;
            var turned = s.Orientation != s.StartOrientation;
            var offset = s.Offset;
            if (turned && offset != Vector3.Zero)
                offset = Vector3.Transform(offset, s.Orientation * Quaternion.Conjugate(s.StartOrientation));
            if (s.Center != s.Start || turned) transform.Position = s.Center + offset;
            if (turned) transform.Rotation = s.Orientation;
            body.writtenVersion = transform.Version;
        }
    }
}
