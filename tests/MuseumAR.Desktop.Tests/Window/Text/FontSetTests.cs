using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using MuseumAR.App;
using MuseumAR.ArSdk;
using MuseumAR.Desktop.Window.Text;
using MuseumAR.Engine;

namespace MuseumAR.Desktop.Tests.Window.Text;

/// <summary>
/// The window's fonts are loaded with a fixed set of characters and draw any other as a question
/// mark, so every character of a text the app, the SDK, the device bridge or the window itself can
/// show must be in that set. The texts are read from the assemblies' string literals.
/// </summary>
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
        var advances = TrueTypeAdvances.Read(Path.Combine(new EngineOptions().AssetsDirectory, "fonts", file), FontSet.Codepoints);
        var absent = FontSet.Codepoints.Where(c => advances.At(c, 14) is null).Select(c => $"U+{c:X4}").ToList();
        Assert.True(absent.Count == 0, $"{file} has no glyph for {string.Join(", ", absent)}");
    }
}
