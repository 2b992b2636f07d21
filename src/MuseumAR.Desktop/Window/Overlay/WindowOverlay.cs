using System.Numerics;
using MuseumAR.ArSdk;
using MuseumAR.Desktop.Window.Input;
using MuseumAR.Desktop.Window.Text;
using MuseumAR.Engine;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Overlay;

/// <summary>
/// What the window draws over the app's screen for the person at the desktop, and only in the window
/// (never into the screen or its captures): the hall plan (M), the controls (F1), and while Left Ctrl is held both emulated
/// fingers as translucent dots with a line saying how two fingers work.
/// </summary>
internal sealed class WindowOverlay
{
    /// <summary>Colour of the emulated fingers' dots.</summary>
    public static readonly Color FingerColor = new(255, 255, 255, 130);

    /// <summary>The lines of the controls help, in order.</summary>
    public static readonly string[] Controls =
    {
        "Controls",
        "Left button: your finger (tap, drag)",
        "Left Ctrl + drag: two fingers mirrored through the centre:",
        "    toward or away from it pinches, around it twists",
        "Left Ctrl + Shift + drag: two fingers moving together",
        "W A S D: walk \u00b7 Q E: down, up",
        "Arrow keys or right-button drag: look around",
        "Home: back to the start pose",
        "M: hall plan on or off \u00b7 F1: this help",
    };

    /// <summary>The line shown while Left Ctrl is held.</summary>
    public static readonly string[] TwoFingerHelp =
    {
        "Two fingers: drag toward or away from the centre to pinch,",
        "around it to twist \u00b7 add Shift to move both together",
    };

    private static readonly Color PanelColor = new(14, 17, 24, 235);
    private static readonly Color TextColor = new(236, 236, 232, 255);
    private static readonly Color RingColor = new(20, 24, 32, 200);

    /// <summary>The plan's drawing.</summary>
    public HallPlanOverlay Plan { get; } = new();

    /// <summary>True while the plan shows (M toggles it); on at the start.</summary>
    public bool PlanShown { get; set; } = true;

    /// <summary>True while the controls show (F1 toggles them).</summary>
    public bool HelpShown { get; set; }

    /// <summary>Draws what is on, over the screen in the letterbox.</summary>
    public void Draw(EngineRuntime runtime, Letterbox box, WindowInput input, FontSet fonts)
    {
        var k = box.Height / 960f;
        if (PlanShown && HallSense.Find(runtime) is { } sdk) Plan.Draw(sdk, runtime.Ui, box, fonts);
        else Plan.Shown = false;
        if (input.SecondFingerShown) DrawFingers(box, input, fonts, k);
        if (HelpShown) DrawControls(box, fonts, k);
    }

    private static void DrawFingers(Letterbox box, WindowInput input, FontSet fonts, float k)
    {
        var centre = new Vector2(box.ScreenWidth, box.ScreenHeight) / 2;
        var first = input.Pointer;
        var second = box.ToWindow(input.SecondFinger(box.ToScreen(first), centre));
        var radius = 16 * k;
        Dot(first, radius, k);
        Dot(second, radius, k);
        Raylib.DrawCircleV(box.ToWindow(centre), 3f * k, RingColor);

        var face = fonts.Get(bold: false, 12 * k);
        var lineHeight = face.LineHeight;
        var top = box.OffsetY + box.Height - 150 * k - lineHeight * TwoFingerHelp.Length;
        var width = 0f;
        foreach (var line in TwoFingerHelp) width = MathF.Max(width, WindowText.Measure(face, line));
        Raylib.DrawRectangleRec(new Rectangle(box.OffsetX + (box.Width - width) / 2 - 8 * k, top - 4 * k, width + 16 * k, lineHeight * TwoFingerHelp.Length + 8 * k), PanelColor);
        for (var i = 0; i < TwoFingerHelp.Length; i++)
            WindowText.DrawCentred(face, TwoFingerHelp[i], new Vector2(box.OffsetX + box.Width / 2, top + (i + 0.5f) * lineHeight), TextColor);
    }

    private static void Dot(Vector2 at, float radius, float k)
    {
        Raylib.DrawCircleV(at, radius, FingerColor);
        Raylib.DrawRing(at, radius - 2 * k, radius, 0, 360, 32, RingColor);
    }

    private static void DrawControls(Letterbox box, FontSet fonts, float k)
    {
        var face = fonts.Get(bold: false, 14 * k);
        var bold = fonts.Get(bold: true, 16 * k);
        var pad = 14 * k;
        var width = 0f;
        foreach (var line in Controls) width = MathF.Max(width, WindowText.Measure(face, line));
        width = MathF.Min(width + 2 * pad, box.Width - 12 * k);
        var height = bold.LineHeight + (Controls.Length - 1) * face.LineHeight + 2 * pad;
        var x = box.OffsetX + (box.Width - width) / 2;
        var y = box.OffsetY + (box.Height - height) / 2;
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), PanelColor);
        WindowText.Draw(bold, Controls[0], new Vector2(x + pad, y + pad), TextColor);
        for (var i = 1; i < Controls.Length; i++)
            WindowText.Draw(face, Controls[i], new Vector2(x + pad, y + pad + bold.LineHeight + (i - 1) * face.LineHeight), TextColor);
    }
}
