using System.Numerics;
using EngineMesh = MuseumAR.Engine.Rendering.Mesh;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// The six planes of what a camera sees, taken from its view-projection matrix (row vectors, GL's
/// clip depth), to leave out meshes that lie wholly outside before anything of them is sent:
/// software GL does the work of every vertex drawn, seen or not.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>The frustum of a view-projection matrix in System.Numerics' row-vector form.</summary>
    public ViewFrustum(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalized(w + x);
        right = Normalized(w - x);
        bottom = Normalized(w + y);
        top = Normalized(w - y);
        near = Normalized(w + z);
        far = Normalized(w - z);
    }

    /// <summary>
    /// The sphere around the mesh placed by <paramref name="world"/> (row vectors), its centre and
    /// radius in world space, and the mesh's size there (half its box's largest side, scaled), by
    /// which a renderer chooses a stand-in (<see cref="EngineMesh.Coarser"/>).
    /// </summary>
    public static (Vector3 Centre, float Radius, float Size) BoundingSphere(EngineMesh mesh, in Matrix4x4 world)
    {
        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var extent = max - min;
        return (centre, extent.Length() * 0.5f * scale, MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) * 0.5f * scale);
    }

    /// <summary>True when some of a sphere may be in view: it is not wholly outside any plane.</summary>
    public bool MayShow(Vector3 centre, float radius) =>
        Inside(left, centre, radius) && Inside(right, centre, radius) && Inside(bottom, centre, radius)
        && Inside(top, centre, radius) && Inside(near, centre, radius) && Inside(far, centre, radius);

    private static bool Inside(Vector4 plane, Vector3 p, float radius) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= -radius;

    private static Vector4 Normalized(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0 ? plane / length : plane;
    }
}
