using System.Numerics;
using MuseumAR.App;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;
using MuseumAR.Engine.Rendering.Software.Ui;
using MuseumAR.Engine.Text;
using MuseumAR.Engine.Ui;
using StbImageWriteSharp;

namespace MuseumAR.Desktop.Tests.Window.Rendering;

/// <summary>
/// The engine's own painter against the window's: one interface (panels half see-through and
/// overlapping, text of many sizes in both weights, wrapped and aligned nine ways, pictures
/// stretched and shrunk, a scrolled list cut by its clip, a field with its selection and caret,
/// and the message popup) is read back from the window at the screen's size and painted by the
/// software painter from the same draw commands; the two pictures must agree pixel for pixel
/// nearly everywhere. When they do not, both pictures and their difference are kept and named.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SoftwareUiAgreementTests : WindowRunTests
{
    // A pixel differs when a channel is off by more than 12% of its range.
    private const int Tolerance = 31;

    // Rounding apart: the window's GPU blends in floating point, the painter in integers.
    private const int Close = 8;

    [DisplayFact]
    public void The_software_painter_draws_the_interface_as_the_window_does()
    {
        var settings = Settings("Launcher");
        using var host = new WindowHost(settings);
        var runtime = host.Attach(MuseumApp.Create(settings.Engine));
        for (var i = 0; i < 3; i++) host.RunFrame(feedInput: false);
        foreach (var obj in runtime.TopLevelObjects.ToList())
            if (!obj.SurvivesSceneLoads) obj.SetActive(false);
        var field = BuildInterface(runtime);
        HallSense.Of(runtime).Popup.Enqueue("Load map {name = Hall north, id = 5f2c} into SparseSpatialMap\n => True, and a long message that wraps over its panel's width", 5);
        field.Focus();
        field.PressKey(Key.Left, shift: true);
        field.PressKey(Key.Left, shift: true);
        field.PressKey(Key.Left, shift: true);
        for (var i = 0; i < 3; i++) host.RunFrame(feedInput: false);

        var (width, height) = (runtime.Screen.Width, runtime.Screen.Height);
        var window = new Texture2D(width, height);
        runtime.Renderer.ReadPixels(runtime, null, new Rect(0, 0, width, height), window, 0, 0);
        var commands = new List<UiDrawCommand>();
        runtime.Ui.CollectDrawCommands(commands);
        Assert.Contains(commands, c => c.Kind == UiDrawKind.Caret);
        Assert.Contains(commands, c => c.Kind == UiDrawKind.TextSelection);
        Assert.Contains(commands, c => c.Clip is not null);
        var software = new PixelBuffer(width, height);
        software.Fill(PixelBuffer.Pack(0, 0, 0)); // the window's screen without a camera: opaque black
        new SoftwareUiPainter(UiFonts.Of(runtime)).Paint(commands, software);

        var (differing, off, inked) = Compare(window, software);
        var kept = off > inked / 1000 ? Keep(window, software) : null;
        Assert.True(inked > width * height / 3, $"only {inked} pixels differ from the backdrop: the interface was not drawn");
        Assert.True(differing <= width * height / 10, $"{differing} pixels differ by more than {Tolerance}; pictures in {kept}");
        // The painters agree far closer than the bound above: the same pixels covered, the same
        // glyphs at the same places, blending a few levels apart at most.
        Assert.True(off <= inked / 1000, $"{off} of {inked} drawn pixels differ by more than {Close} ({differing} by more than {Tolerance}); pictures in {kept}");
    }

    // How many pixels differ by more than the tolerance, by more than a few levels, and how many
    // are not the backdrop in the window's picture.
    private static (int Differing, int Off, int Inked) Compare(Texture2D window, PixelBuffer software)
    {
        var backdrop = window.GetPixel(2, 2);
        int differing = 0, off = 0, inked = 0;
        for (var y = 0; y < window.Height; y++)
            for (var x = 0; x < window.Width; x++)
            {
                var i = (y * window.Width + x) * 4;
                var p = software.Pixels[y * window.Width + x];
                var d = Math.Max(Math.Abs(window.Data[i] - (int)(p & 0xFF)),
                    Math.Max(Math.Abs(window.Data[i + 1] - (int)(p >> 8 & 0xFF)), Math.Abs(window.Data[i + 2] - (int)(p >> 16 & 0xFF))));
                if (d > Tolerance) differing++;
                if (d > Close) off++;
                if (window.GetPixel(x, y) != backdrop) inked++;
            }
        return (differing, off, inked);
    }

    // Both pictures and a difference picture (white where they differ) in a folder that outlives the test.
    private static string Keep(Texture2D window, PixelBuffer software)
    {
        var folder = Directory.CreateTempSubdirectory("museumar-ui-agreement-").FullName;
        var mine = new Texture2D(window.Width, window.Height);
        Buffer.BlockCopy(software.Pixels, 0, mine.Data, 0, mine.Data.Length);
        var difference = new Texture2D(window.Width, window.Height);
        for (var i = 0; i < window.Data.Length; i += 4)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(window.Data[i + c] - mine.Data[i + c]));
            difference.Data[i] = difference.Data[i + 1] = difference.Data[i + 2] = (byte)Math.Min(255, d * 8);
            difference.Data[i + 3] = 255;
        }
        File.WriteAllBytes(Path.Combine(folder, "window.png"), window.EncodeToPng());
        File.WriteAllBytes(Path.Combine(folder, "software.png"), mine.EncodeToPng());
        File.WriteAllBytes(Path.Combine(folder, "difference.png"), difference.EncodeToPng());
        return folder;
    }

    private static TextInput BuildInterface(EngineRuntime runtime)
    {
        var canvas = UiBuilder.Canvas(runtime, "Agreement").Transform;
        UiBuilder.Background(UiBuilder.Fill(canvas, "Backdrop"), new Color(0.93f, 0.9f, 0.84f), hitTestable: false);

        // Panels at fractional places, half see-through, over each other.
        Panel(canvas, "PanelA", new Vector2(40.5f, 1500.25f), new Vector2(420.5f, 300.5f), new Color(0.2f, 0.58f, 0.99f, 1f));
        Panel(canvas, "PanelB", new Vector2(300.25f, 1400.75f), new Vector2(500f, 260.5f), new Color(0.06f, 0.08f, 0.12f, 0.72f));
        Panel(canvas, "PanelC", new Vector2(700f, 1600f), new Vector2(300.5f, 250.5f), new Color(0.9f, 0.2f, 0.1f, 0.5f));

        // Text: sizes and weights, each alignment, wrapped and not.
        var sizes = new[] { 14f, 20f, 28f, 36f, 48f, 72f };
        for (var i = 0; i < sizes.Length; i++)
        {
            var row = UiBuilder.At(canvas, $"Row{i}", new Vector2(0, 1), new Vector2(40, -60 - i * 95), new Vector2(1000, 90));
            UiBuilder.Label(row.Transform, "Text", $"Größe {sizes[i]} px: Ñandú, café — “quotes” 0123456789 ?!", sizes[i], TextAlignment.UpperLeft,
                new Color(0.1f, 0.1f, 0.12f), bold: i % 2 == 1).Wrap = false;
        }
        var alignments = Enum.GetValues<TextAlignment>();
        for (var i = 0; i < alignments.Length; i++)
        {
            var cell = UiBuilder.At(canvas, $"Align{i}", new Vector2(0, 0), new Vector2(40 + i % 3 * 340, 640 + i / 3 * 170), new Vector2(320, 150));
            UiBuilder.Background(cell, new Color(1, 1, 1, 0.6f), hitTestable: false);
            UiBuilder.Label(cell.Transform, "Text", "Aligned text that wraps onto two lines", 30, alignments[i], new Color(0.15f, 0.2f, 0.35f), bold: i % 2 == 0);
        }
        var paragraph = UiBuilder.At(canvas, "Paragraph", new Vector2(0, 0), new Vector2(40, 1150), new Vector2(620, 300));
        UiBuilder.Label(paragraph.Transform, "Text",
            "Status\n\tHelp line that is indented with a tab and wraps under its own indent, as the panels do.\n" +
            "A word longer than the line: Donaudampfschifffahrtsgesellschaftskapitän.", 26, TextAlignment.UpperLeft, new Color(0.05f, 0.3f, 0.1f));

        // Pictures: a small one stretched, a big one shrunk, both tinted, one see-through in parts.
        var stretched = UiBuilder.At(canvas, "Stretched", new Vector2(0, 0), new Vector2(700, 1180), new Vector2(330.5f, 250));
        UiBuilder.Background(stretched, new Color(1, 0.9f, 0.8f), hitTestable: false).Texture = Picture(32, 24);
        var shrunk = UiBuilder.At(canvas, "Shrunk", new Vector2(0, 0), new Vector2(870, 1040), new Vector2(140, 120.5f));
        UiBuilder.Background(shrunk, Color.White, hitTestable: false).Texture = Picture(512, 400);

        // A scrolled list, cut by its clip.
        var list = UiBuilder.At(canvas, "List", new Vector2(0, 0), new Vector2(40, 160), new Vector2(500, 400.5f));
        UiBuilder.Background(list, new Color(0.2f, 0.22f, 0.25f), hitTestable: false);
        var scroll = list.AddComponent<ScrollArea>();
        var content = UiBuilder.Box(list.Transform, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -900), Vector2.Zero);
        UiBuilder.RectOf(content).Pivot = new Vector2(0.5f, 1);
        scroll.Content = UiBuilder.RectOf(content);
        for (var i = 0; i < 8; i++)
        {
            var item = UiBuilder.Box(content.Transform, $"Item{i}", new Vector2(0, 1), new Vector2(1, 1), new Vector2(10, -(i + 1) * 110 + 10), new Vector2(-10, -i * 110));
            UiBuilder.Background(item, i % 2 == 0 ? UiBuilder.Accent : new Color(0.95f, 0.95f, 0.95f), hitTestable: false);
            UiBuilder.Label(item.Transform, "Text", $"Map {i}: a cell of the list", 34, TextAlignment.MiddleLeft, i % 2 == 0 ? Color.White : UiBuilder.Accent, inset: 16);
        }
        scroll.ScrollBy(new Vector2(0, 155.5f));

        // A field being edited: its text longer than itself, a selection and the caret.
        var fieldObj = UiBuilder.At(canvas, "Field", new Vector2(0, 0), new Vector2(580, 200), new Vector2(460, 80));
        UiBuilder.Background(fieldObj, Color.White, hitTestable: true);
        var field = fieldObj.AddComponent<TextInput>();
        var label = UiBuilder.Label(fieldObj.Transform, "Text", "", 36, TextAlignment.MiddleLeft, Color.Black, inset: 10);
        label.Wrap = false;
        field.TextLabel = label;
        field.SetTextWithoutNotify("Map_2024-05-01_1000 with a longer name");
        return field;
    }

    private static void Panel(Transform parent, string name, Vector2 bottomLeft, Vector2 size, Color color)
    {
        var panel = UiBuilder.At(parent, name, Vector2.Zero, bottomLeft, size);
        UiBuilder.RectOf(panel).Pivot = Vector2.Zero;
        UiBuilder.Background(panel, color, hitTestable: false);
    }

    // Colour bands across, a checker of alpha: every texel differs from its neighbours.
    private static Texture2D Picture(int width, int height)
    {
        var picture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var alpha = (x / 4 + y / 4) % 5 == 0 ? 0.3f : 1f;
                picture.SetPixel(x, y, new Color((float)x / width, (float)y / height, (x * 7 + y * 3) % 11 / 10f, alpha));
            }
        picture.Apply();
        return picture;
    }
}
