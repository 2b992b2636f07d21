namespace MuseumAR.Engine.Physics;

/// <summary>
/// Puts bodies to sleep: a body counts how long it has been still, and the balls touching each
/// other (an island) fall asleep together once every one of them has been still long enough, so a
/// pile is never half asleep under a ball that still moves.
/// </summary>
internal sealed class SleepIslands
{
    private int[] parent = Array.Empty<int>();
    private float[] islandStill = Array.Empty<float>();

    public void Update(BodyState[] states, int count, ContactSolver solver, float dt, float sleepSpeed, float sleepTime)
    {
        if (parent.Length < count)
        {
            parent = new int[Math.Max(count, parent.Length * 2)];
            islandStill = new float[parent.Length];
        }
        for (var i = 0; i < count; i++)
        {
            parent[i] = i;
            islandStill[i] = float.PositiveInfinity;
        }
        for (var i = 0; i < solver.PairCount; i++)
        {
            ref readonly var c = ref solver.PairAt(i);
            Join(c.A, c.B);
        }

        var speedSquared = sleepSpeed * sleepSpeed;
        for (var i = 0; i < count; i++)
        {
            ref readonly var s = ref states[i];
            if (!s.Awake) continue;
            // A spin counts by the speed it gives the ball's surface (at least that of a 5 cm ball).
            var lever = MathF.Max(s.Radius, 0.05f);
            var still = s.Velocity.LengthSquared() < speedSquared && s.AngularVelocity.LengthSquared() * lever * lever < speedSquared;
            var body = s.Body;
            body.stillTime = still ? body.stillTime + dt : 0;
            var root = Root(i);
            islandStill[root] = MathF.Min(islandStill[root], body.stillTime);
        }

        for (var i = 0; i < count; i++)
        {
            ref var s = ref states[i];
            if (!s.Awake || islandStill[Root(i)] < sleepTime) continue;
            s.Awake = false;
            s.Velocity = default;
            s.AngularVelocity = default;
            s.Body.asleep = true;
        }
    }

    private int Root(int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    private void Join(int a, int b)
    {
        a = Root(a);
        b = Root(b);
        if (a == b) return;
        // The lower index becomes the root, so islands come out the same whatever the pair order.
        if (a < b) parent[b] = a; else parent[a] = b;
    }
}
