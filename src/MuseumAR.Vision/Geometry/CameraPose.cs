using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Geometry;

/// <summary>
/// Where a camera stands in a world: its rotation (camera axes into the world's) and the position
/// of its centre. A world point X lies at Rᵀ (X − C) in the camera's frame (x right, y down, z forward).
/// </summary>
public readonly record struct CameraPose(Quat Rotation, Vec3 Position)
{
    /// <summary>The camera at the world's origin, its axes the world's.</summary>
    public static readonly CameraPose Identity = new(Quat.Identity, Vec3.Zero);

    /// <summary>A world point in the camera's frame.</summary>
    public Vec3 ToCamera(Vec3 world) => Rotation.Conjugate.Rotate(world - Position);

    /// <summary>A point of the camera's frame in the world.</summary>
    public Vec3 ToWorld(Vec3 camera) => Rotation.Rotate(camera) + Position;
}
