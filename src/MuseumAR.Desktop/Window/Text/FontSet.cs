namespace MuseumAR.Desktop.Window.Text;

/// <summary>
/// DejaVu Sans and DejaVu Sans Bold from the assets, each loaded at every pixel size asked for, so
/// text is drawn from an atlas of its own size and stays crisp at any window scale.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int SmallestSize = 4;
    private const int LargestSize = 512;

    /// <summary>The characters each face is loaded with; any other is drawn as a question mark.</summary>
    internal static readonly int[] Codepoints = MakeCodepoints();

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Lazy<TrueTypeAdvances> regularAdvances;
    private readonly Lazy<TrueTypeAdvances> boldAdvances;
    private readonly Dictionary<int, FontFace> faces = new();

    /// <summary>Finds the two fonts in the assets' fonts folder.</summary>
    public FontSet(string assetsDirectory)
    {
        regularPath = Path.Combine(assetsDirectory, "fonts", "DejaVuSans.ttf");
        boldPath = Path.Combine(assetsDirectory, "fonts", "DejaVuSans-Bold.ttf");
        foreach (var path in new[] { regularPath, boldPath })
            if (!File.Exists(path)) throw new FileNotFoundException($"the font '{path}' is missing from the assets", path);
        regularAdvances = new(() => TrueTypeAdvances.Read(regularPath, Codepoints));
        boldAdvances = new(() => TrueTypeAdvances.Read(boldPath, Codepoints));
    }

    /// <summary>The face of a style at a pixel size (clamped to what can be drawn), loaded the first time.</summary>
    public FontFace Get(bool bold, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), SmallestSize, LargestSize);
        var key = size * 2 + (bold ? 1 : 0);
        if (!faces.TryGetValue(key, out var face))
        {
            face = new FontFace(bold ? boldPath : regularPath, size, Codepoints, (bold ? boldAdvances : regularAdvances).Value);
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

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A: Spanish, French, German...
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715 });
        return list.ToArray();
    }
}
