using MuseumAR.Engine.Files;
using MuseumAR.Engine.Text;

namespace MuseumAR.Desktop.Window.Text;

/// <summary>
/// DejaVu Sans and DejaVu Sans Bold from the assets, each loaded at every pixel size asked for, so
/// text is drawn from an atlas of its own size and stays crisp at any window scale; sizes, the
/// characters loaded and every advance are the engine's (<see cref="UiFonts"/>).
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>The characters each face is loaded with; any other is drawn as a question mark.</summary>
    internal static readonly int[] Codepoints = UiFonts.Codepoints.ToArray();

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly UiFonts metrics;
    private readonly Dictionary<int, FontFace> faces = new();

    /// <summary>Reads the two fonts from the assets' fonts folder; throws an <see cref="IOException"/> naming a file that cannot be read.</summary>
    public FontSet(string assetsDirectory)
    {
        regularPath = Path.Combine(assetsDirectory, "fonts", UiFonts.RegularFile);
        boldPath = Path.Combine(assetsDirectory, "fonts", UiFonts.BoldFile);
        metrics = UiFonts.Read(new FileService(assetsDirectory), assetsDirectory);
    }

    /// <summary>The face of a style at a pixel size (rounded and clamped as the engine's), loaded the first time.</summary>
    public FontFace Get(bool bold, float pixelSize)
    {
        var size = UiFonts.PixelSizeFor(pixelSize);
        var key = size * 2 + (bold ? 1 : 0);
        if (!faces.TryGetValue(key, out var face))
        {
            // Read by UiFonts.Read above, so the face is there.
            face = new FontFace(bold ? boldPath : regularPath, metrics.Face(bold, size)!, Codepoints);
            faces.Add(key, face);
        }
        return face;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var face in faces.Values) face.Dispose();
        faces.Clear();
    }
}
