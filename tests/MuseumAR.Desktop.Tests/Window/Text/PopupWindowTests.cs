using AllSamplesLauncher;
using MuseumAR.App;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using StbImageSharp;

namespace MuseumAR.Desktop.Tests.Window.Text;

/// <summary>The message popup drawn with the window's fonts: every letter of a message lies inside its panel, which is no taller than its text.</summary>
[Collection(WindowCollection.Name)]
public sealed class PopupWindowTests : WindowRunTests
{
    // The longest notice the editor shows: the one after a map has loaded for editing.
    private const string EditorNotice =
        "Notice: By default (MainViewRecycleBinClearMapCacheOnly == false),\n" +
        "load map will not trigger a download in this sample.\n" +
        "The map cache is used, because MapCacheManager.Clear is not called on its own,\n" +
        "so the statistical request count will not be increased (details on HallSense's web site, https://hallsense.example/).";

    private static readonly Color Backdrop = new(1f, 0.85f, 0.2f, 1f);

    [DisplayFact]
    public void The_launchers_warning_and_the_longest_editor_notice_lie_inside_their_panels()
    {
        var settings = Settings("Launcher");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        for (var i = 0; i < 5; i++) host.RunFrame(feedInput: false);

        // The warning as the launcher gives it: a scene that does not load, 2 seconds later.
        runtime.FindFirstActive<MainScene>()!.OpenScene("Gallery");
        for (var i = 0; i < 130; i++) host.RunFrame(feedInput: false);
        var popup = HallSense.Of(runtime).Popup;
        var warning = Assert.Single(popup.Visible);
        Assert.StartsWith("Gallery\nLooks like", warning.Text);

        // A bright backdrop instead of the launcher, so that only the messages' letters are white.
        foreach (var obj in runtime.TopLevelObjects.ToList())
            if (!obj.SurvivesSceneLoads) obj.SetActive(false);
        var backdrop = runtime.CreateObject("Backdrop");
        backdrop.AddComponent<Canvas>();
        UiBuilder.Background(UiBuilder.Fill(backdrop.Transform, "Colour"), Backdrop, hitTestable: false);
        popup.Enqueue(EditorNotice, 5);
        for (var i = 0; i < 3; i++) host.RunFrame(feedInput: false);
        Assert.Equal(2, popup.Visible.Count);

        runtime.Rendering.CaptureScreenshot("popups.png");
        host.RunFrame(feedInput: false);
        var image = PngPixels.Decode(Path.Combine(runtime.App.PersistentDataPath, "popups.png"), ColorComponents.RedGreenBlueAlpha);
        var measure = runtime.Services.Get<ITextMeasure>();
        var lineHeight = measure.LineHeight(popup.FontSize, false);

        var panels = popup.Visible.Select(m => popup.PanelOf(m)!.Value).ToList();
        var texts = panels.Select(p => new Rect(p.X + popup.Padding.X, p.Y + popup.Padding.Y, p.Width - 2 * popup.Padding.X, p.Height - 2 * popup.Padding.Y)).ToList();
        var inked = texts.Select(_ => (Top: float.MinValue, Bottom: float.MaxValue, Count: 0)).ToList();
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = PngPixels.PixelAt(image, x, y);
                if (Math.Min(r, Math.Min(g, b)) < 170) continue; // not a letter's white
                var inside = texts.FindIndex(t => x >= t.X - 2 && x <= t.XMax + 2 && y >= t.Y - 2 && y <= t.YMax + 2);
                Assert.True(inside >= 0, $"a white pixel at ({x}, {y}) lies outside every message's text area: {string.Join(", ", texts)}");
                var k = inked[inside];
                inked[inside] = (Math.Max(k.Top, y), Math.Min(k.Bottom, y), k.Count + 1);
            }

        for (var i = 0; i < panels.Count; i++)
        {
            var (top, bottom, count) = inked[i];
            Assert.True(count > 200, $"message {i} drew {count} white pixels");
            // The panel is sized to its lines: the first line's letters near its top, the last line's near its bottom.
            Assert.True(texts[i].YMax - top < lineHeight, $"message {i}: letters start {texts[i].YMax - top} px under the text area's top");
            Assert.True(bottom - texts[i].Y < lineHeight, $"message {i}: letters end {bottom - texts[i].Y} px over the text area's bottom");
            // Opaque enough: inside the padding the bright backdrop hardly shows through.
            var (pr, pg, pb) = PngPixels.PixelAt(image, (int)panels[i].X + 8, (int)panels[i].Y + 8);
            Assert.True(pr + pg + pb < 3 * 60, $"message {i}'s panel lets the backdrop through: ({pr}, {pg}, {pb})");
        }
        Assert.True(panels[1].YMax <= panels[0].Y, $"the notice's panel {panels[1]} overlaps the warning's {panels[0]}");
        Assert.True(texts[1].Height > 5 * lineHeight, $"the notice takes {texts[1].Height / lineHeight} lines");
    }
}
