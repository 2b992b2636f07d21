using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>A rigid placement: a rotation followed by a translation. Maps a frame's local points into its parent frame.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>The placement that changes nothing.</summary>
    public static readonly Pose Identity = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>A gravity-aligned placement: a position and a turn about +Y in degrees (positive turns left).</summary>
    public static Pose FromYaw(Vector3 position, float yawDegrees) =>
        new(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));

    /// <summary>Maps a local point into the parent frame.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local, Rotation);

    /// <summary>Maps a local direction into the parent frame.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Maps a parent-frame point into this frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    /// <summary>The placement that undoes this one.</summary>
    public Pose Inverse()
    {
        var inv = Quaternion.Conjugate(Rotation);
        return new Pose(Vector3.Transform(-Position, inv), inv);
    }

    /// <summary>This placement applied after <paramref name="inner"/>: (this ∘ inner)(p) = this(inner(p)).</summary>
    public Pose Compose(Pose inner) => new(TransformPoint(inner.Position), Quaternion.Normalize(Rotation * inner.Rotation));
}
