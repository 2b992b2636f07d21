using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// Makes the contacts of a step, before anything moves: for each awake ball, every static part
/// within the distance it may travel (so a fast ball meets a thin wall before it passes it), and
/// for each pair of awake balls that may touch, the contact at the moment they would meet.
/// </summary>
internal sealed class ContactFinder
{
    // Balls apart by less than this share of their radii keep their contact though they are not closing.
    private const float RestingGap = 0.02f;

    // How near a face's plane an edge point counts as lying in it: 0.1 mm, and 5 cm more per metre
    // away from the face's own contact (about 3°), so the edges of a gently curved mesh of small
    // triangles count too, while a step or a kerb that a ball runs into stands out of the plane by
    // far more than that.
    private const float InPlane = 1e-4f;
    private const float InPlaneSlope = 0.05f;

    private readonly ContactList parts = new();

    /// <summary>Contacts of awake balls with static surfaces; also sets each ball's clearance (its nearest static surface).</summary>
    public void Surfaces(BodyState[] states, int count, int still, StaticColliders statics, ContactSolver solver)
    {
        for (var i = 0; i < count; i++)
        {
            ref var s = ref states[i];
            if (!s.Awake || !s.Collides) continue;
            var reach = s.Radius + s.Reach;
            s.Clearance = reach;
            var start = solver.SurfaceCount;
            parts.Clear();
            statics.Gather(Aabb.Around(s.Center, reach), parts);
            for (var k = 0; k < parts.Count; k++)
            {
                var surface = parts.ColliderAt(k);
                var part = parts.PartAt(k);
                if (!surface.Nearest(part, s.Center, reach, s.Velocity, out var normal, out var distance, out var onEdge)) continue;
                s.Clearance = MathF.Min(s.Clearance, distance);
                var separation = distance - s.Radius;
                if (IsDuplicate(solver, start, normal, separation)) continue;

                ref var c = ref solver.AddSurface();
                c.A = i;
                c.B = still;
                c.Surface = surface;
                c.Part = part;
                c.Normal = normal;
                c.Separation = separation;
                c.Point = s.Center - normal * distance;
                c.OnEdge = onEdge;
                c.RadiusA = s.Radius;
                c.WA = s.SurfaceInverseMass;
                c.IA = s.SurfaceInverseInertia;
                c.Rolling = Mix(ref c, s, surface.Bounciness, surface.Friction, surface.StaticFriction, surface.RollingFriction) * s.Radius;
                solver.Recall(ref c, s.Body);
            }
            PruneEdgesInFaces(solver, start);
            solver.Remember(s.Body, start);
        }
        parts.Clear();
    }

    /// <summary>Contacts between awake balls whose boxes overlap and that come within reach of each other this step.</summary>
    public void Pairs(BodyState[] states, BodyPairs pairs, ContactSolver solver, float dt)
    {
        for (var k = 0; k < pairs.Count; k++)
        {
            var ia = pairs.FirstAt(k);
            var ib = pairs.SecondAt(k);
            ref readonly var a = ref states[ia];
            ref readonly var b = ref states[ib];
            if (!a.Awake || !b.Awake || a.InverseMass + b.InverseMass <= 0) continue;
            var d = a.Center - b.Center;
            var distance = d.Length();
            var reach = a.Radius + b.Radius;
            var separation = distance - reach;
            if (separation > a.Reach + b.Reach) continue;
            var normal = distance > 1e-6f ? d / distance : Vector3.UnitY;
            if (separation > 0)
            {
                // Apart now: take the normal at the moment they would meet. Balls that would pass each
                // other get no contact (a contact along the line between them would stop them), unless
                // they are so close that it stays from step to step as they rest side by side.
                if (MeetWithin(d, (a.Velocity - b.Velocity) * dt, reach, out var meeting))
                {
                    normal = Vector3.Normalize(d + (a.Velocity - b.Velocity) * (dt * meeting));
                    separation = MathF.Max(0, Vector3.Dot(d, normal) - reach);
                }
                else if (separation > RestingGap * reach) continue;
            }

            ref var c = ref solver.AddPair();
            c.A = ia;
            c.B = ib;
            c.Key = ((long)a.Body.id << 32) | (uint)b.Body.id;
            c.Normal = normal;
            c.Separation = separation;
            c.RadiusA = a.Radius;
            c.RadiusB = b.Radius;
            c.WA = a.InverseMass;
            c.IA = a.InverseInertia;
            c.WB = b.InverseMass;
            c.IB = b.InverseInertia;
            c.Rolling = Mix(ref c, a, b.Bounciness, b.Friction, b.StaticFriction, b.RollingFriction) * 2 * a.Radius * b.Radius / reach;
            solver.Recall(ref c);
        }
    }

    /// <summary>Whether two balls get a contact this step: touching, about to, or meeting within it (as <see cref="Pairs"/> decides).</summary>
    public static bool WouldTouch(in BodyState a, in BodyState b, float dt)
    {
        var d = a.Center - b.Center;
        var reach = a.Radius + b.Radius;
        var separation = d.Length() - reach;
        if (separation > a.Reach + b.Reach) return false;
        return separation <= RestingGap * reach || MeetWithin(d, (a.Velocity - b.Velocity) * dt, reach, out _);
    }

    /// <summary>
    /// Sets the contact's bounciness and frictions from the ball's and the other side's: the mean of
    /// each, static friction never below sliding. Gives the mean rolling friction, which the caller
    /// scales by the contact's lever arm.
    /// </summary>
    private static float Mix(ref Contact c, in BodyState ball, float bounciness, float friction, float staticFriction, float rollingFriction)
    {
        c.Restitution = Mean(ball.Bounciness, bounciness);
        c.Friction = Mean(ball.Friction, friction);
        c.StaticFriction = MathF.Max(Mean(ball.StaticFriction, staticFriction), c.Friction);
        return Mean(ball.RollingFriction, rollingFriction);
    }

    private static float Mean(float a, float b) => (a + b) * 0.5f;

    // On a flat mesh a ball near a shared edge or corner finds the same contact in every triangle
    // there: keep one, so the solver does not share the load among copies.
    private static bool IsDuplicate(ContactSolver solver, int start, Vector3 normal, float separation)
    {
        for (var j = start; j < solver.SurfaceCount; j++)
        {
            ref readonly var other = ref solver.SurfaceAt(j);
            if (MathF.Abs(other.Separation - separation) < 1e-5f && Vector3.Dot(other.Normal, normal) > 0.99999f) return true;
        }
        return false;
    }

    // A ball gliding over a mesh finds the edges and corners of the triangles around the one it is
    // over, each with a normal tilted toward the ball. Those contacts lie in the plane of the face
    // below (on a flat or gently curved mesh), whose own contact already keeps the ball out of that
    // plane and so away from them; kept, their tilted normals would brake a rolling ball at every
    // edge it crosses.
    private static void PruneEdgesInFaces(ContactSolver solver, int start)
    {
        var end = solver.SurfaceCount;
        var kept = start;
        for (var i = start; i < end; i++)
        {
            ref var c = ref solver.SurfaceAt(i);
            if (c.OnEdge && LiesInAFace(solver, start, end, c.Point)) continue;
            if (kept != i) solver.SurfaceAt(kept) = c;
            kept++;
        }
        solver.TruncateSurfaces(kept);
    }

    private static bool LiesInAFace(ContactSolver solver, int start, int end, Vector3 point)
    {
        for (var j = start; j < end; j++)
        {
            ref readonly var face = ref solver.SurfaceAt(j);
            if (face.OnEdge) continue;
            var offset = point - face.Point;
            if (MathF.Abs(Vector3.Dot(offset, face.Normal)) < InPlane + InPlaneSlope * offset.Length()) return true;
        }
        return false;
    }

    // Whether d + motion·t comes within reach for some t in [0, 1]; meeting is the first such t.
    private static bool MeetWithin(Vector3 d, Vector3 motion, float reach, out float meeting)
    {
        meeting = 0;
        var aa = motion.LengthSquared();
        var bb = Vector3.Dot(d, motion);
        var cc = d.LengthSquared() - reach * reach;
        if (cc <= 0) return true;
        if (bb >= 0 || aa <= 0) return false;
        var discriminant = bb * bb - aa * cc;
        if (discriminant < 0) return false;
        meeting = (-bb - MathF.Sqrt(discriminant)) / aa;
        return meeting <= 1;
    }
}
