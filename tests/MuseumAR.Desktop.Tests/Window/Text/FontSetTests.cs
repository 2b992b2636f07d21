using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using MuseumAR.App;
using MuseumAR.ArSdk;
using MuseumAR.Desktop.Window.Text;
using MuseumAR.Desktop.CommandLine;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine;
using MuseumAR.Engine.Text;

namespace MuseumAR.Desktop.Tests.Window.Text;

/// <summary>
/// The window's fonts are loaded with a fixed set of characters and draw any other as a question
/// mark, so every character of a text the app, the SDK, the device bridge or the window itself can
/// show must be in that set. The texts are read from the assemblies' string literals.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FontSetTests
{
    public static TheoryData<string> Assemblies => new()
    {
        typeof(MuseumApp).Assembly.Location,
        typeof(HallSense).Assembly.Location,
        typeof(MuseumAR.Device.Bridge.JavaClass).Assembly.Location,
        typeof(FontSet).Assembly.Location,
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_character_of_an_assemblys_texts_is_one_the_fonts_are_loaded_with(string assembly)
    {
        var loaded = new HashSet<int>(FontSet.Codepoints);
        var missing = new SortedDictionary<int, string>();
        using var pe = new PEReader(File.OpenRead(assembly));
        var metadata = pe.GetMetadataReader();
        for (var handle = MetadataTokens.UserStringHandle(1); !handle.IsNil; handle = metadata.GetNextHandle(handle))
        {
            var text = metadata.GetUserString(handle);
            for (var i = 0; i < text.Length; i++)
            {
                var c = char.ConvertToUtf32(text, i);
                if (char.IsSurrogatePair(text, i)) i++;
                // Control characters (line breaks, tabs) are layout, not glyphs.
                if (c >= 32 && !loaded.Contains(c)) missing.TryAdd(c, text.Length > 60 ? text[..60] + "…" : text);
            }
        }
        Assert.True(missing.Count == 0, $"{Path.GetFileName(assembly)}: " + string.Join("; ", missing.Select(m => $"U+{m.Key:X4} in \"{m.Value}\"")));
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void Every_character_the_fonts_are_loaded_with_is_in_both_font_files(string file)
    {
        var font = TrueTypeFont.Read(File.ReadAllBytes(Path.Combine(new EngineOptions().AssetsDirectory, "fonts", file)), file);
        var absent = FontSet.Codepoints.Where(c => font.GlyphIndex(c) == 0).Select(c => $"U+{c:X4}").ToList();
        Assert.True(absent.Count == 0, $"{file} has no glyph for {string.Join(", ", absent)}");
    }

    [DisplayFact]
    public void The_window_measures_text_with_the_fonts_own_advances()
    {
        using var data = new TempDataDirectory();
        using var host = new WindowHost(new HostSettings { Engine = new EngineOptions { DataDirectory = data.Path }, FixedStep = true });
        using var fonts = new FontSet(new EngineOptions().AssetsDirectory);
        var face = fonts.Get(bold: false, 14);
        Assert.Equal(651 * 14f / 2384, face.Advance(' '), 4);
        const string text = "around it twists";
        var font = TrueTypeFont.Read(File.ReadAllBytes(Path.Combine(new EngineOptions().AssetsDirectory, "fonts", "DejaVuSans.ttf")), "DejaVuSans.ttf");
        Assert.Equal(text.Sum(c => font.AdvanceWidth(font.GlyphIndex(c)) * 14f / 2384), WindowText.Measure(face, text), 3);
    }
}
