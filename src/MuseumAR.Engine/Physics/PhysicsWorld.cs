namespace MuseumAR.Engine.Physics;

/// <summary>Rigid bodies and colliders, stepped at a fixed step inside the frame.</summary>
public sealed class PhysicsWorld
{
    private double accumulator;

    internal PhysicsWorld(EngineRuntime runtime) => Runtime = runtime;

    /// <summary>The runtime whose objects this simulates.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    /// <summary>Most steps run in one frame, so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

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

    private void Step(float dt) { }
}
