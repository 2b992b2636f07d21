using MuseumAR.Engine.Files;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Text;

/// <summary>
/// The interface's two faces, DejaVu Sans and DejaVu Sans Bold, read from the streaming assets'
/// fonts folder through the file service, each made at every whole pixel size asked for
/// (4 to 512 px) and kept. The window and the engine's own painter lay text out with these same
/// advances, so both put every character at the same place.
/// </summary>
public sealed class UiFonts
{
    /// <summary>The smallest pixel size a face is made at.</summary>
    public const int SmallestSize = 4;

    /// <summary>The largest pixel size a face is made at.</summary>
    public const int LargestSize = 512;

    /// <summary>The regular face's file in the assets' fonts folder.</summary>
    public const string RegularFile = "DejaVuSans.ttf";

    /// <summary>The bold face's file in the assets' fonts folder.</summary>
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    // The shipped faces are under 1 MB each; anything far larger is not one of them.
    private const long MaxFontBytes = 32 << 20;

    /// <summary>The characters each face is made with; any other is drawn as a question mark.</summary>
    public static readonly IReadOnlyList<int> Codepoints = MakeCodepoints();

    private readonly Lazy<TrueTypeFont?> regular, bold;
    private readonly Dictionary<int, TextFace> faces = new();
    private FontTextMeasure? measure;

    private UiFonts(Func<TrueTypeFont?> regular, Func<TrueTypeFont?> bold)
    {
        this.regular = new(regular, LazyThreadSafetyMode.None);
        this.bold = new(bold, LazyThreadSafetyMode.None);
    }

    /// <summary>Reads both fonts from an assets folder now; throws an <see cref="IOException"/> naming the file for one that cannot be read or is damaged.</summary>
    public static UiFonts Read(FileService files, string assetsDirectory)
    {
        var (r, b) = (ReadFont(files, PathOf(assetsDirectory, RegularFile)), ReadFont(files, PathOf(assetsDirectory, BoldFile)));
        return new(() => r, () => b);
    }

    /// <summary>
    /// The run's fonts, each read from its streaming assets the first time text of its face is
    /// measured or drawn. A font that cannot be read is written to the run's error log once, naming
    /// the file; text of that face is then not drawn, and measured by estimate (<see cref="Face"/> gives null).
    /// </summary>
    public static UiFonts Of(EngineRuntime runtime)
    {
        var fonts = runtime.Services.Find<UiFonts>();
        if (fonts is not null) return fonts;
        var assets = runtime.App.Directories.StreamingAssets;
        fonts = new UiFonts(() => TryReadFont(runtime, PathOf(assets, RegularFile)), () => TryReadFont(runtime, PathOf(assets, BoldFile)));
        runtime.Services.Set(fonts);
        return fonts;
    }

    /// <summary>Text measured with these faces at the screen's size, as the engine's painter and a capture of the window draw it.</summary>
    public ITextMeasure Measure => measure ??= new FontTextMeasure(this);

    /// <summary>The whole pixel size a face is made at for a size asked for.</summary>
    public static int PixelSizeFor(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), SmallestSize, LargestSize);

    /// <summary>The face of a style at a pixel size (rounded and clamped, see <see cref="PixelSizeFor"/>), made the first time; null when its font could not be read.</summary>
    public TextFace? Face(bool bold, float pixelSize)
    {
        var font = (bold ? this.bold : regular).Value;
        if (font is null) return null;
        var size = PixelSizeFor(pixelSize);
        var key = size * 2 + (bold ? 1 : 0);
        if (!faces.TryGetValue(key, out var face))
        {
            face = new TextFace(font, size, Codepoints);
            faces.Add(key, face);
        }
        return face;
    }

    private static string PathOf(string assetsDirectory, string file) => Path.Combine(assetsDirectory, "fonts", file);

    private static TrueTypeFont ReadFont(FileService files, string path)
    {
        try
        {
            return TrueTypeFont.Read(files.ReadAllBytes(path, MaxFontBytes), path);
        }
        catch (InvalidDataException e)
        {
            throw new IOException(e.Message, e); // it names the file already, and says what is wrong in it
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the font '{path}' cannot be read: {e.Message}", e);
        }
    }

    private static TrueTypeFont? TryReadFont(EngineRuntime runtime, string path)
    {
        try
        {
            return ReadFont(runtime.Files, path);
        }
        catch (IOException e)
        {
            runtime.Log.Error($"{e.Message} (text in it is not drawn)");
            return null;
        }
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A: Spanish, French, German...
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715 });
        return list.ToArray();
    }
}
