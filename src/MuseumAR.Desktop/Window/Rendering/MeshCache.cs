using MuseumAR.Engine.Rendering.Software;
using Raylib_cs;
using EngineMesh = MuseumAR.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// GPU copies of the engine's meshes, uploaded on first draw and again only when the mesh's
/// version changes. A mesh without texture coordinates has its picture laid over its two widest
/// axes (a quad shows it whole and upright), as the software renderer lays it.
/// </summary>
internal sealed unsafe class MeshCache : GpuCache<EngineMesh, RlMesh>
{
    private const int UnusedFrames = 600;
    private const int MaxIndexedVertices = ushort.MaxValue; // Raylib's index buffers are 16-bit

    public MeshCache() : base(UnusedFrames) { }

    protected override int VersionOf(EngineMesh mesh) => mesh.Version;

    protected override bool HasContent(EngineMesh mesh) => mesh.TriangleCount > 0;

    protected override bool IsGone(EngineMesh mesh) => false;

    protected override void Unload(RlMesh gpu) => Raylib.UnloadMesh(gpu);

    protected override RlMesh Upload(EngineMesh source)
    {
        var indexed = source.Vertices.Length <= MaxIndexedVertices;
        var count = indexed ? source.Vertices.Length : source.Indices.Length;
        var mesh = new RlMesh
        {
            VertexCount = count,
            TriangleCount = source.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
        };
        var uvs = source.Uvs;
        var axes = uvs is null ? PictureAxes.Of(source) : default;
        for (var i = 0; i < count; i++)
        {
            var k = indexed ? i : source.Indices[i];
            var p = source.Vertices[k];
            var n = source.Normals[k];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            var uv = uvs is not null ? uvs[k] : axes.At(p);
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
            for (var i = 0; i < source.Indices.Length; i++) mesh.Indices[i] = (ushort)source.Indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
