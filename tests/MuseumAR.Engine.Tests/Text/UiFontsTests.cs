using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Tests.Text;

/// <summary>
/// The interface's faces: whole pixel sizes, the window's rules for tabs and characters a face
/// lacks, glyphs made once, text measured with them; and fonts that cannot be read, said once in
/// the run's log by file name, their text then measured by estimate rather than failing the run.
/// </summary>
public sealed class UiFontsTests : IDisposable
{
    private readonly TempDataDirectory data = new();
    private readonly UiFonts fonts = UiFonts.Read(new FileService(), DataDirectories.FindAssets());

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(3.4f, 4)]
    [InlineData(16.4f, 16)]
    [InlineData(17.6f, 18)]
    [InlineData(1000f, 512)]
    public void A_face_is_made_at_a_whole_pixel_size_within_the_range(float asked, int made)
    {
        Assert.Equal(made, UiFonts.PixelSizeFor(asked));
        Assert.Equal(made, fonts.Face(false, asked)!.PixelSize);
        Assert.Same(fonts.Face(true, asked), fonts.Face(true, made));
    }

    [Fact]
    public void A_tab_is_four_spaces_and_a_missing_character_is_a_question_mark()
    {
        var face = fonts.Face(false, 32)!;
        Assert.Equal(4 * face.Advance(' '), face.Advance('\t'));
        Assert.Equal(32 * 1.17f, face.LineHeight);
        foreach (var missing in new[] { 0x4E00, 0x0400 /* Cyrillic: in the font, not in the set loaded */ })
        {
            Assert.False(face.Has(missing));
            Assert.Equal(face.Advance('?'), face.Advance(missing));
            Assert.Same(face.Glyph('?'), face.Glyph(missing));
        }
        Assert.Same(face.Glyph('a'), face.Glyph('a')); // made once
        Assert.Equal(0, face.Glyph('\u00A0').Width); // a no-break space draws nothing
    }

    [Fact]
    public void Text_is_measured_in_lines_of_the_faces_line_height()
    {
        var measure = new FontTextMeasure(fonts);
        Assert.Equal(fonts.Face(false, 30)!.LineHeight, measure.LineHeight(30, false));
        Assert.Equal(3, measure.LineCount("one\ntwo\r\nthree", 30, false, 1000));
        var width = fonts.Face(false, 30)!.Advance('m') * 10;
        Assert.Equal(1, measure.LineCount(new string('m', 9), 30, false, width));
        Assert.Equal(2, measure.LineCount(new string('m', 11), 30, false, width)); // a long word is cut
        Assert.Equal(2, measure.LineCount("mmmmm mmmmm", 30, false, width)); // wrapped at the space
    }

    [Fact]
    public void A_font_that_cannot_be_read_is_named_when_read_directly()
    {
        var e = Assert.Throws<IOException>(() => UiFonts.Read(new FileService(), data.Path));
        Assert.Contains(Path.Combine(data.Path, "fonts", UiFonts.RegularFile), e.Message);
    }

    [Fact]
    public void A_runs_missing_fonts_are_logged_once_each_and_their_text_is_estimated()
    {
        Directory.CreateDirectory(data["assets/fonts"]);
        File.WriteAllBytes(data["assets/fonts/" + UiFonts.BoldFile], new byte[] { 0, 1, 0, 0, 0, 0 });
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = data["run"], AssetsDirectory = data["assets"] }, new SceneRegistry());
        var runFonts = UiFonts.Of(runtime);
        Assert.Same(runFonts, UiFonts.Of(runtime));
        Assert.Empty(runtime.Log.Entries); // nothing is read before text needs it

        var measure = new FontTextMeasure(runFonts);
        for (var i = 0; i < 3; i++)
        {
            Assert.Null(runFonts.Face(false, 20));
            Assert.Null(runFonts.Face(true, 20));
            Assert.Equal(EstimatedTextMeasure.Instance.LineCount("a long line of text", 20, false, 100), measure.LineCount("a long line of text", 20, false, 100));
        }
        var errors = runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains(UiFonts.RegularFile) && e.Contains("does not exist"));
        Assert.Contains(errors, e => e.Contains(UiFonts.BoldFile) && e.Contains("has no 'head' table"));
    }
}
