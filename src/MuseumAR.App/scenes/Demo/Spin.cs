using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.App.Scenes;

/// <summary>Turns its object about the vertical axis at a steady rate.</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees per second.</summary>
    public float DegreesPerSecond = 45f;

    /// <inheritdoc />
    protected override void OnFrame() =>
        Transform.Rotate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Runtime.Clock.DeltaTime), Space.World);
}
