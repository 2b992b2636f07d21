namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>The window's GLSL programs (OpenGL 3.3 core, as Raylib's desktop context).</summary>
internal static class Shaders
{
    /// <summary>Meshes: a texture tinted by the renderer's colour, shaded by one fixed light unless the renderer is unlit.</summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Meshes drawn instanced: as <see cref="MeshVertex"/>, each instance placed by its own matrix
    /// and its normals turned by that matrix's inverse transpose, both per-instance attributes from
    /// <see cref="InstanceLocation"/> on (the CPU works the normal matrix out, as for a mesh drawn
    /// alone). Drawn with <see cref="MeshFragment"/>, so a mesh looks the same either way.
    /// </summary>
    public const string InstancedMeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in mat3 instanceNormal;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(instanceNormal * vertexNormal);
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
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            if (lit == 1)
            {
                float d = max(dot(normalize(fragNormal), normalize(vec3(0.35, 0.8, 0.5))), 0.0);
                c.rgb *= 0.4 + 0.6 * d;
            }
            finalColor = c;
        }
        """;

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
