using MuseumAR.Engine.Rendering;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>The window's GLSL programs (OpenGL 3.3 core, as Raylib's desktop context).</summary>
internal static class Shaders
{
    /// <summary>
    /// Meshes: a texture tinted by the renderer's colour, lit per corner by the engine's one lighting
    /// model (<see cref="Lighting"/>: ambient plus the ceiling light, times the surface's share of
    /// light), as the software renderer lights them; an unlit mesh has a light below 0.
    /// </summary>
    public static readonly string MeshVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform float light;
        out vec2 fragTexCoord;
        out float fragLight;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            {{LightOfNormal}}
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The one lighting model in GLSL, from a world normal n and the uniform light, for both mesh programs
    // (a property: the programs above are made from it when the class is first used, in field order).
    private static string LightOfNormal =>
        $"vec3 toward = vec3({Number(Lighting.TowardLight.X)}, {Number(Lighting.TowardLight.Y)}, {Number(Lighting.TowardLight.Z)});\n"
        + $"            fragLight = light < 0.0 ? 1.0 : ({Number(Lighting.Ambient)} + {Number(Lighting.Ceiling)} * max(dot(n, toward), 0.0)) * light;";

    /// <summary>
    /// Meshes drawn instanced: as <see cref="MeshVertex"/>, each instance placed by its own matrix
    /// and its normals turned by that matrix's inverse transpose, both per-instance attributes from
    /// <see cref="InstanceLocation"/> on (the CPU works the normal matrix out, as for a mesh drawn
    /// alone). Drawn with <see cref="MeshFragment"/>, so a mesh looks the same either way.
    /// </summary>
    public static readonly string InstancedMeshVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in mat3 instanceNormal;
        uniform mat4 mvp;
        uniform float light;
        out vec2 fragTexCoord;
        out float fragLight;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(instanceNormal * vertexNormal);
            {{LightOfNormal}}
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The first attribute location of <see cref="InstancedMeshVertex"/>'s per-instance data: the
    /// matrix in four locations, then the normal matrix in three. Above the locations Raylib gives
    /// its own attributes (0 to 7), so a mesh's vertex array keeps them apart.
    /// </summary>
    public const int InstanceLocation = 8;

    /// <summary>See <see cref="MeshVertex"/>.</summary>
    public const string MeshFragment = """
        #version 330
        in vec2 fragTexCoord;
        in float fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * min(colDiffuse, vec4(1.0));
            c.rgb *= fragLight;
            finalColor = c;
        }
        """;

    private static string Number(float f) => f.ToString("0.0#######", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Point clouds: one colour, the size set with glPointSize.</summary>
    public const string PointVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>See <see cref="PointVertex"/>.</summary>
    public const string PointFragment = """
        #version 330
        uniform vec4 pointColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = pointColor;
        }
        """;
}
