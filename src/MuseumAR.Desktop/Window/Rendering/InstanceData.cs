using System.Numerics;
using System.Runtime.InteropServices;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// One instance of an instanced draw as the GPU reads it: the local-to-world matrix, column by
/// column, then the normal matrix (the inverse transpose of its turning part), column by column.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    /// <summary>Bytes from one instance to the next.</summary>
    public static readonly int Stride = Marshal.SizeOf<InstanceData>();

    /// <summary>The matrix's columns.</summary>
    public Vector4 C0, C1, C2, C3;

    /// <summary>The normal matrix's columns.</summary>
    public Vector3 N0, N1, N2;

    /// <summary>The instance of a matrix in Raylib's form (column vectors), as <see cref="RlConvert.ToRl(Matrix4x4)"/> gives it.</summary>
    public static InstanceData Of(in Matrix4x4 m)
    {
        // m holds the column-vector matrix in its rows' fields: M11..M41 is its first column.
        var d = new InstanceData
        {
            C0 = new Vector4(m.M11, m.M21, m.M31, m.M41),
            C1 = new Vector4(m.M12, m.M22, m.M32, m.M42),
            C2 = new Vector4(m.M13, m.M23, m.M33, m.M43),
            C3 = new Vector4(m.M14, m.M24, m.M34, m.M44),
        };
        // The inverse transpose of the 3 × 3 part A: its columns are the cross products of A's columns over det A.
        var a0 = new Vector3(m.M11, m.M21, m.M31);
        var a1 = new Vector3(m.M12, m.M22, m.M32);
        var a2 = new Vector3(m.M13, m.M23, m.M33);
        var det = Vector3.Dot(a0, Vector3.Cross(a1, a2));
        var inv = det != 0 ? 1f / det : 0f;
        d.N0 = Vector3.Cross(a1, a2) * inv;
        d.N1 = Vector3.Cross(a2, a0) * inv;
        d.N2 = Vector3.Cross(a0, a1) * inv;
        return d;
    }
}
