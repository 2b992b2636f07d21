using System.Numerics;
using MuseumAR.Engine.Core;

/// <summary>Moves its object steadily: along its own +Z and straight up, one unit per second each.</summary>
public class ExampleClass : Component
{
    /// <inheritdoc />
    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        Transform.Translate(new Vector3(0, 0, dt), Space.Self);
        Transform.Translate(new Vector3(0, dt, 0), Space.World);
    }
}
