using System.Runtime.InteropServices;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>The few OpenGL calls the window needs that Raylib has no call for: real points from a buffer.</summary>
internal static partial class GlNative
{
    private const string Library = "libGL.so.1";

    /// <summary>GL_POINTS.</summary>
    public const int Points = 0x0000;

    [LibraryImport(Library, EntryPoint = "glDrawArrays")]
    public static partial void DrawArrays(int mode, int first, int count);

    [LibraryImport(Library, EntryPoint = "glPointSize")]
    public static partial void PointSize(float size);

    [LibraryImport(Library, EntryPoint = "glFinish")]
    public static partial void Finish();
}
