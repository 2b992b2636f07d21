using System.Numerics;

namespace MuseumAR.Engine.Physics;

/// <summary>
/// Solves every contact of a step together, ball against surface and ball against ball, by
/// sequential impulses with a fixed number of passes: non-penetration (with bounces timed within
/// the step), Coulomb friction at the contact point (static, then sliding), and rolling and spinning
/// resistance. Then it moves the bodies and corrects what overlap is left, a few passes more. The
/// impulses of each contact are kept for the next step, which starts from them (warm start), so
/// piles hold still instead of trembling. Surface contacts are solved after ball contacts in each
/// pass, so a surface has the last word on a ball pressed against it.
/// </summary>
internal sealed class ContactSolver
{
    /// <summary>Velocity passes over all contacts per step.</summary>
    public const int VelocityIterations = 10;

    /// <summary>Position passes over all contacts per step.</summary>
    public const int PositionIterations = 4;

    // Overlap left alone, so resting contacts stay touching from step to step.
    private const float Slop = 1e-4f;
    // Share of the remaining overlap removed per position pass, and the most moved per pass.
    private const float Baumgarte = 0.4f;
    private const float MaxCorrection = 0.05f;
    // Contact points slipping slower than this (m/s) at the start of a step count as sticking.
    private const float StickSpeed = 0.01f;

    private Contact[] surfaces = new Contact[64];
    private Contact[] previousSurfaces = new Contact[64];
    private Contact[] pairs = new Contact[64];
    private Contact[] previousPairs = new Contact[64];
    private long[] previousPairKeys = new long[64];
    private int[] previousPairOrder = new int[64];
    private int previousSurfaceCount, previousPairCount;

    /// <summary>Counts steps, so a body can tell whether its recorded contacts are the previous step's.</summary>
    public int Step { get; private set; }

    public int SurfaceCount { get; private set; }

    public int PairCount { get; private set; }

    public ref Contact SurfaceAt(int i) => ref surfaces[i];

    public ref Contact PairAt(int i) => ref pairs[i];

    /// <summary>Keeps this step's contacts as the previous step's and starts an empty list.</summary>
    public void BeginStep()
    {
        Step++;
        (surfaces, previousSurfaces) = (previousSurfaces, surfaces);
        previousSurfaceCount = SurfaceCount;
        SurfaceCount = 0;

        (pairs, previousPairs) = (previousPairs, pairs);
        previousPairCount = PairCount;
        PairCount = 0;
        if (previousPairKeys.Length < previousPairs.Length)
        {
            previousPairKeys = new long[previousPairs.Length];
            previousPairOrder = new int[previousPairs.Length];
        }
        for (var i = 0; i < previousPairCount; i++)
        {
            previousPairKeys[i] = previousPairs[i].Key;
            previousPairOrder[i] = i;
        }
        previousPairKeys.AsSpan(0, previousPairCount).Sort(previousPairOrder.AsSpan(0, previousPairCount));
    }

    public ref Contact AddSurface()
    {
        if (SurfaceCount == surfaces.Length) Array.Resize(ref surfaces, surfaces.Length * 2);
        ref var c = ref surfaces[SurfaceCount++];
        c = default;
        return ref c;
    }

    /// <summary>Forgets the surface contacts from count on (the last body's, pruned by the finder).</summary>
    public void TruncateSurfaces(int count) => SurfaceCount = count;

    public ref Contact AddPair()
    {
        if (PairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        ref var c = ref pairs[PairCount++];
        c = default;
        return ref c;
    }

    /// <summary>
    /// Solves the contacts, moves every awake body (states[..count]) by its velocity, and corrects
    /// the overlap left. states[still] is the still body that surface contacts name as B.
    /// </summary>
    public void Solve(BodyState[] states, int count, int still, float dt, float bounceThreshold)
    {
        states[still] = default;
        for (var i = 0; i < PairCount; i++) FindImpact(ref pairs[i], states, dt, bounceThreshold);
        for (var i = 0; i < SurfaceCount; i++) FindImpact(ref surfaces[i], states, dt, bounceThreshold);
        KeepFirstImpacts();
        for (var i = 0; i < PairCount; i++) Prepare(ref pairs[i], states, dt);
        for (var i = 0; i < SurfaceCount; i++) Prepare(ref surfaces[i], states, dt);

        for (var pass = 0; pass < VelocityIterations; pass++)
        {
            for (var i = 0; i < PairCount; i++) SolveVelocity(ref pairs[i], states);
            for (var i = 0; i < SurfaceCount; i++) SolveVelocity(ref surfaces[i], states);
        }

        for (var i = 0; i < count; i++)
        {
            ref var s = ref states[i];
            if (!s.Awake) continue;
            s.Center += s.Velocity * dt;
            var turn = s.AngularVelocity.Length() * dt;
            if (turn > 0)
                s.Orientation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(s.AngularVelocity / (turn / dt), turn) * s.Orientation);
        }

        for (var i = 0; i < PairCount; i++) ShiftAfterBounce(ref pairs[i], states);
        for (var i = 0; i < SurfaceCount; i++) ShiftAfterBounce(ref surfaces[i], states);

        for (var pass = 0; pass < PositionIterations; pass++)
        {
            for (var i = 0; i < PairCount; i++) SolvePosition(ref pairs[i], states);
            for (var i = 0; i < SurfaceCount; i++) SolvePosition(ref surfaces[i], states);
        }
    }

    // When within this step, if at all, the contact closes faster than the bounce threshold. The
    // gap follows s0 + (vn − an·dt/2)·t + an·t²/2 over the step: vn is the step's own (mid-step)
    // velocity, an the relative acceleration along the normal.
    private static void FindImpact(ref Contact c, BodyState[] states, float dt, float bounceThreshold)
    {
        ref readonly var a = ref states[c.A];
        ref readonly var b = ref states[c.B];
        var s0 = c.Separation;
        var vn = Vector3.Dot(a.Velocity - b.Velocity, c.Normal);
        var an = Vector3.Dot(a.Acceleration - b.Acceleration, c.Normal);
        c.Impact = float.PositiveInfinity;
        if (c.Restitution <= 0 || (s0 > 0 && s0 + vn * dt >= 0)) return;
        var startSpeed = vn - 0.5f * an * dt;
        var impact = s0 <= 0 ? 0f : TimeOfImpact(s0, startSpeed, 0.5f * an, vn, dt);
        c.ImpactSpeed = startSpeed + an * impact;
        if (-c.ImpactSpeed > bounceThreshold) c.Impact = impact;
    }

    // Of a ball's surface contacts that would bounce, only those met first do. On a flat mesh the
    // triangles beside the one below a falling ball also seem to close (their nearest points lie on
    // the shared edges), but the ball reaches the face first; bouncing off those edges too would
    // kick it sideways.
    private void KeepFirstImpacts()
    {
        for (var start = 0; start < SurfaceCount;)
        {
            var end = start + 1;
            while (end < SurfaceCount && surfaces[end].A == surfaces[start].A) end++;
            var first = float.PositiveInfinity;
            for (var i = start; i < end; i++) first = MathF.Min(first, surfaces[i].Impact);
            if (float.IsFinite(first))
                for (var i = start; i < end; i++)
                    if (surfaces[i].Impact > first + 1e-6f) surfaces[i].Impact = float.PositiveInfinity;
            start = end;
        }
    }

    // Masses, the velocity target and the warm start. A contact that bounces gets the velocity after
    // the bounce as its target, timed at the moment of impact within the step (gravity included),
    // and remembers where that bounce takes it by the end of the step, so bounce heights do not
    // depend on where the step falls. Any other contact may close its gap this step but not overlap.
    private static void Prepare(ref Contact c, BodyState[] states, float dt)
    {
        ref var a = ref states[c.A];
        ref var b = ref states[c.B];
        var n = c.Normal;
        c.NormalMass = 1f / (c.WA + c.WB);
        c.TangentMass = 1f / (c.WA + c.IA * c.RadiusA * c.RadiusA + c.WB + c.IB * c.RadiusB * c.RadiusB);
        var angular = c.IA + c.IB;
        c.AngularMass = angular > 0 ? 1f / angular : 0f;

        // Static friction holds a contact that is not sliding at the start of the step; once it slides, the sliding friction.
        var relative = a.Velocity + Vector3.Cross(a.AngularVelocity, n * -c.RadiusA) - b.Velocity - Vector3.Cross(b.AngularVelocity, n * c.RadiusB);
        var slip = relative - n * Vector3.Dot(relative, n);
        c.FrictionLimit = slip.LengthSquared() < StickSpeed * StickSpeed ? c.StaticFriction : c.Friction;

        var s0 = c.Separation;
        c.Target = s0 > 0 ? -s0 / dt : 0f;
        c.BounceShift = 0;
        if (float.IsFinite(c.Impact))
        {
            var an = Vector3.Dot(a.Acceleration - b.Acceleration, n);
            var after = -c.Restitution * c.ImpactSpeed;
            c.Target = after + an * (0.5f * dt - c.Impact);
            if (s0 > 0)
            {
                var rest = dt - c.Impact;
                var end = MathF.Max(0, after * rest + 0.5f * an * rest * rest);
                c.BounceShift = end - (s0 + c.Target * dt);
            }
            // A fresh impact: last step's impulses would push on top of the bounce.
            c.NormalImpulse = c.SpinImpulse = 0;
            c.TangentImpulse = c.RollImpulse = Vector3.Zero;
            return;
        }

        if (c.NormalImpulse == 0 && c.TangentImpulse == Vector3.Zero && c.RollImpulse == Vector3.Zero && c.SpinImpulse == 0) return;
        var armA = n * -c.RadiusA;
        var armB = n * c.RadiusB;
        var p = n * c.NormalImpulse + c.TangentImpulse;
        var l = c.RollImpulse + n * c.SpinImpulse;
        a.Velocity += p * c.WA;
        a.AngularVelocity += (Vector3.Cross(armA, c.TangentImpulse) + l) * c.IA;
        b.Velocity -= p * c.WB;
        b.AngularVelocity -= (Vector3.Cross(armB, c.TangentImpulse) + l) * c.IB;
    }

    /// <summary>
    /// Starts a new contact of a body with a surface from the impulses it ended the previous step
    /// with (if it had it), turned into its present tangent plane. Call it before the body's new
    /// contacts are recorded on it.
    /// </summary>
    public void Recall(ref Contact c, Rigidbody body)
    {
        if (body.contactStep != Step - 1) return;
        var end = Math.Min(body.contactStart + body.contactCount, previousSurfaceCount);
        var best = -1;
        for (var i = body.contactStart; i < end; i++)
        {
            ref readonly var old = ref previousSurfaces[i];
            if (ReferenceEquals(old.Surface, c.Surface) && old.Part == c.Part) { best = i; break; }
            // A ball resting where triangles (or mesh blocks) meet touches one of them this step and
            // its neighbour the next: the same contact all the same, if it barely moved.
            if (best < 0 && Vector3.Dot(old.Normal, c.Normal) > 0.999f && Vector3.DistanceSquared(old.Point, c.Point) < 0.01f * c.RadiusA * c.RadiusA)
                best = i;
        }
        if (best >= 0) Take(ref c, previousSurfaces[best]);
    }

    /// <summary>Starts a new contact between two bodies from the impulses it ended the previous step with, if it had it.</summary>
    public void Recall(ref Contact c)
    {
        var at = previousPairKeys.AsSpan(0, previousPairCount).BinarySearch(c.Key);
        if (at >= 0) Take(ref c, previousPairs[previousPairOrder[at]]);
    }

    /// <summary>Records which surface contacts a body has this step, for <see cref="Recall(ref Contact, Rigidbody)"/> next step.</summary>
    public void Remember(Rigidbody body, int start)
    {
        body.contactStep = Step;
        body.contactStart = start;
        body.contactCount = SurfaceCount - start;
    }

    private static void Take(ref Contact c, in Contact old)
    {
        var n = c.Normal;
        c.NormalImpulse = old.NormalImpulse;
        c.TangentImpulse = old.TangentImpulse - n * Vector3.Dot(old.TangentImpulse, n);
        c.RollImpulse = old.RollImpulse - n * Vector3.Dot(old.RollImpulse, n);
        c.SpinImpulse = old.SpinImpulse;
    }

    // First time t in [0, dt] at which s0 + p·t + q·t² reaches zero (it does: it is positive at 0 and
    // negative at dt), in the form that stays exact when q is small.
    private static float TimeOfImpact(float s0, float p, float q, float stepSpeed, float dt)
    {
        var discriminant = p * p - 4 * q * s0;
        var denominator = discriminant >= 0 ? -p + MathF.Sqrt(discriminant) : 0f;
        var t = denominator > 0 ? 2 * s0 / denominator : s0 / (s0 - (s0 + stepSpeed * dt)) * dt;
        return Math.Clamp(t, 0f, dt);
    }

    private static void SolveVelocity(ref Contact c, BodyState[] states)
    {
        ref var a = ref states[c.A];
        ref var b = ref states[c.B];
        var n = c.Normal;
        var armA = n * -c.RadiusA;
        var armB = n * c.RadiusB;

        // Friction at the contact point, up to its share of the normal impulse.
        var relative = a.Velocity + Vector3.Cross(a.AngularVelocity, armA) - b.Velocity - Vector3.Cross(b.AngularVelocity, armB);
        var slip = relative - n * Vector3.Dot(relative, n);
        var oldTangent = c.TangentImpulse;
        var tangent = oldTangent - slip * c.TangentMass;
        var hold = c.FrictionLimit * c.NormalImpulse;
        var squared = tangent.LengthSquared();
        if (squared > hold * hold) tangent *= hold / MathF.Sqrt(squared);
        var p = tangent - oldTangent;
        c.TangentImpulse = tangent;
        a.Velocity += p * c.WA;
        a.AngularVelocity += Vector3.Cross(armA, p) * c.IA;
        b.Velocity -= p * c.WB;
        b.AngularVelocity -= Vector3.Cross(armB, p) * c.IB;

        // Rolling and spinning resistance: a torque against the relative spin, up to the rolling share.
        if (c.Rolling > 0 && c.AngularMass > 0)
        {
            var limit = c.Rolling * c.NormalImpulse;
            var spinRate = a.AngularVelocity - b.AngularVelocity;
            var spin = Vector3.Dot(spinRate, n);
            var roll = spinRate - n * spin;
            var oldRoll = c.RollImpulse;
            var newRoll = oldRoll - roll * c.AngularMass;
            var rollSquared = newRoll.LengthSquared();
            if (rollSquared > limit * limit) newRoll *= limit / MathF.Sqrt(rollSquared);
            var oldSpin = c.SpinImpulse;
            var newSpin = Math.Clamp(oldSpin - spin * c.AngularMass, -limit, limit);
            c.RollImpulse = newRoll;
            c.SpinImpulse = newSpin;
            var l = newRoll - oldRoll + n * (newSpin - oldSpin);
            a.AngularVelocity += l * c.IA;
            b.AngularVelocity -= l * c.IB;
        }

        // Non-penetration last, so it holds whatever friction did.
        var vn = Vector3.Dot(a.Velocity - b.Velocity, n);
        var total = MathF.Max(c.NormalImpulse + c.NormalMass * (c.Target - vn), 0);
        var lambda = total - c.NormalImpulse;
        c.NormalImpulse = total;
        a.Velocity += n * (lambda * c.WA);
        b.Velocity -= n * (lambda * c.WB);
    }

    private static void ShiftAfterBounce(ref Contact c, BodyState[] states)
    {
        if (c.BounceShift == 0 || c.NormalImpulse <= 0) return;
        var share = c.BounceShift * c.NormalMass;
        states[c.A].Center += c.Normal * (share * c.WA);
        states[c.B].Center -= c.Normal * (share * c.WB);
    }

    private static void SolvePosition(ref Contact c, BodyState[] states)
    {
        ref var a = ref states[c.A];
        ref var b = ref states[c.B];
        var n = c.Normal;
        var gap = c.Separation + Vector3.Dot(n, a.Center - a.Start - (b.Center - b.Start));
        var error = MathF.Max(Baumgarte * (gap + Slop), -MaxCorrection);
        if (error >= 0) return;
        var push = -error * c.NormalMass;
        a.Center += n * (push * c.WA);
        b.Center -= n * (push * c.WB);
    }
}
