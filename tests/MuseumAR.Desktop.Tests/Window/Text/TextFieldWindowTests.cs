using System.Numerics;
using MuseumAR.App;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine.Ui;
using StbImageSharp;

namespace MuseumAR.Desktop.Tests.Window.Text;

/// <summary>
/// A text field's text in the window stays in the field: a text longer than the field is cut at the
/// field's label, and while it is edited the caret stays in view (the text moves left), read back
/// from the window's pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextFieldWindowTests : WindowRunTests
{
    // The window's picture of the next frame, top row first.
    private ImageResult Picture(WindowHost host, string name)
    {
        var path = Data[name];
        host.CaptureWindowTo = path;
        host.RunFrame();
        return PngPixels.Decode(path, ColorComponents.RedGreenBlueAlpha);
    }

    // The window pixels of a screen rectangle (origin bottom-left) that differ from another picture's.
    private static int Differences(ImageResult a, ImageResult b, Letterbox box, Rect screen)
    {
        var topLeft = box.ToWindow(new Vector2(screen.X, screen.YMax));
        var bottomRight = box.ToWindow(new Vector2(screen.XMax, screen.Y));
        var count = 0;
        for (var y = (int)MathF.Ceiling(topLeft.Y); y < (int)bottomRight.Y; y++)
            for (var x = (int)MathF.Ceiling(topLeft.X); x < (int)bottomRight.X; x++)
            {
                var i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 24) count++;
            }
        return count;
    }

    [DisplayFact]
    public void A_long_text_is_cut_at_the_field_and_while_edited_its_end_shows_with_the_caret()
    {
        var settings = Settings("Demo");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        for (var i = 0; i < 5; i++) host.RunFrame();
        var field = runtime.AllObjects().Single(o => o.Name == "NameInput").GetComponent<TextInput>()!;
        var label = field.TextLabel!.GetComponent<RectTransform>()!.Rect;
        var fieldRect = field.GetComponent<RectTransform>()!.Rect;
        var screenWidth = runtime.Screen.Width;
        // From the field's right edge to the screen's, and the left part of the label, where a long text begins.
        var beside = new Rect(fieldRect.XMax, label.Y, screenWidth - fieldRect.XMax, label.Height);
        var start = new Rect(label.X, label.Y, label.Width * 0.7f, label.Height);

        // A blank (one space: no placeholder) to compare with; then wide letters, then spaces up to the end.
        field.SetTextWithoutNotify(" ");
        var blank = Picture(host, "blank.png");
        field.SetTextWithoutNotify(new string('W', 40) + new string(' ', 120));
        var shown = Picture(host, "shown.png");
        Assert.True(Differences(shown, blank, host.Box, start) > 200, "the text's start does not show in the field");
        Assert.Equal(0, Differences(shown, blank, host.Box, beside));

        field.Focus(); // the caret goes to the end, after the spaces: the letters move out of view
        var edited = Picture(host, "edited.png");
        Assert.True(field.IsFocused);
        Assert.Equal(0, Differences(edited, blank, host.Box, start));
        Assert.Equal(0, Differences(edited, blank, host.Box, beside));
    }
}
