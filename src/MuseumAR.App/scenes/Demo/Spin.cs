using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.App.Scenes;

/// <summary>Turns its object about the vertical axis at a steady rate.</summary>
public sealed class Spin : Component
{
    /// <summary>Turn about the world's up axis in degrees per second of game time, so a paused clock stops it.</summary>
    public float DegreesPerSecond = 45f;

    /// <inheritdoc />
    protected override void OnFrame() =>
        Transform.Rotate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Runtime.Clock.DeltaTime), Space.World);
}
