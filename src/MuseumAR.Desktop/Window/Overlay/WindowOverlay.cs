using System.Numerics;
using MuseumAR.ArSdk;
using MuseumAR.Desktop.Window.Input;
using MuseumAR.Desktop.Window.Text;
using MuseumAR.Engine;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Overlay;

/// <summary>
/// What the window draws over the app's screen for the person at the desktop, and only in the window
/// (never into the screen or its captures): the hall plan (M), the controls (F1), the frame rate (F2),
/// and while Left Ctrl is held both emulated fingers as translucent dots with a line saying how two
/// fingers work. The plan is on at the start on AR screens (those with an AR session, which see the
/// hall) and off on the others (the launcher, the editor's list, the interface demo); M switches it
/// for the kind of screen shown.
/// </summary>
internal sealed class WindowOverlay
{
    /// <summary>Colour of the emulated fingers' dots.</summary>
    public static readonly Color FingerColor = new(255, 255, 255, 130);

    /// <summary>Colour of the controls' panel: opaque, so nothing of the app shows through the text.</summary>
    public static readonly Color PanelColor = new(14, 17, 24, 255);

    /// <summary>The lines of the controls help, in order.</summary>
    public static readonly string[] Controls =
    {
        "Controls",
        "Left button: your finger (tap, drag)",
        "Mouse wheel: pinch about the pointer",
        "Left Ctrl + drag: two fingers mirrored through the centre:",
        "    toward or away from it pinches, around it twists",
        "Left Ctrl + Shift + drag: two fingers moving together",
        "W A S D: walk (with Shift: faster) \u00b7 Q E: down, up",
        "Arrow keys or right-button drag: look around",
        "Middle-button drag: colour a colouring page \u00b7 1-8: crayon",
        "Home: back to the start pose",
        "Escape: back (the phone's back button)",
        "M: hall plan on or off \u00b7 F1: this help",
        "F2: frames per second \u00b7 F11: full screen",
    };

    /// <summary>The line shown while Left Ctrl is held.</summary>
    public static readonly string[] TwoFingerHelp =
    {
        "Two fingers: drag toward or away from the centre to pinch,",
        "around it to twist \u00b7 add Shift to move both together",
    };

    private static readonly Color HintColor = new(14, 17, 24, 235);
    private static readonly Color TextColor = new(236, 236, 232, 255);
    private static readonly Color RingColor = new(20, 24, 32, 200);

    /// <summary>The plan's drawing.</summary>
    public HallPlanOverlay Plan { get; } = new();

    /// <summary>True while the plan is on for AR screens (on at the start).</summary>
    public bool PlanOnArScreens { get; set; } = true;

    /// <summary>True while the plan is on for the screens without an AR view (off at the start).</summary>
    public bool PlanOnOtherScreens { get; set; }

    /// <summary>True while the controls show (F1 toggles them).</summary>
    public bool HelpShown { get; set; }

    /// <summary>True while the frame rate shows (F2 toggles it).</summary>
    public bool FrameRateShown { get; set; }

    /// <summary>The real frame rate the window keeps.</summary>
    public FrameRateMeter FrameRate { get; } = new();

    /// <summary>Where the two fingers' line was last drawn, in window pixels.</summary>
    public Rectangle TwoFingerPanel { get; private set; }

    /// <summary>Where the controls were last drawn, in window pixels.</summary>
    public Rectangle ControlsPanel { get; private set; }

    /// <summary>Where the frame rate was last drawn, in window pixels.</summary>
    public Rectangle FrameRatePanel { get; private set; }

    /// <summary>True when the screen shown has an AR view (an AR session senses the hall).</summary>
    public static bool IsArScreen(EngineRuntime runtime) => HallSense.Find(runtime)?.CurrentSession is not null;

    /// <summary>True when the plan is on for the kind of screen shown.</summary>
    public bool PlanWanted(EngineRuntime runtime) => IsArScreen(runtime) ? PlanOnArScreens : PlanOnOtherScreens;

    /// <summary>M: switches the plan on or off for the kind of screen shown.</summary>
    public void TogglePlan(EngineRuntime runtime)
    {
        if (IsArScreen(runtime)) PlanOnArScreens = !PlanOnArScreens;
        else PlanOnOtherScreens = !PlanOnOtherScreens;
    }

    /// <summary>Draws what is on, over the screen in the letterbox.</summary>
    public void Draw(EngineRuntime runtime, Letterbox box, WindowInput input, FontSet fonts)
    {
        var k = box.Height / 960f;
        if (PlanWanted(runtime) && HallSense.Find(runtime) is { } sdk) Plan.Draw(sdk, runtime.Ui, box, fonts);
        else Plan.Shown = false;
        if (input.SecondFingerShown) DrawFingers(runtime, box, input, fonts, k);
        if (FrameRateShown) DrawFrameRate(runtime, box, fonts, k);
        if (HelpShown) DrawControls(box, fonts, k);
    }

    private void DrawFingers(EngineRuntime runtime, Letterbox box, WindowInput input, FontSet fonts, float k)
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
        var width = 0f;
        foreach (var line in TwoFingerHelp) width = MathF.Max(width, WindowText.Measure(face, line));
        var size = new Vector2(width + 16 * k, lineHeight * TwoFingerHelp.Length + 8 * k);
        TwoFingerPanel = HintPlace(runtime, box, size, k);
        Raylib.DrawRectangleRec(TwoFingerPanel, HintColor);
        var middle = TwoFingerPanel.X + TwoFingerPanel.Width / 2;
        for (var i = 0; i < TwoFingerHelp.Length; i++)
            WindowText.DrawCentred(face, TwoFingerHelp[i], new Vector2(middle, TwoFingerPanel.Y + 4 * k + (i + 0.5f) * lineHeight), TextColor);
    }

    // Across the middle of the screen, low down where it is clear of the app's controls and texts and
    // of the plan, else higher up; where nothing is clear, low down all the same (it shows only while Ctrl is held).
    private Rectangle HintPlace(EngineRuntime runtime, Letterbox box, Vector2 size, float k)
    {
        var x = box.OffsetX + (box.Width - size.X) / 2;
        var lowest = box.OffsetY + box.Height - 150 * k - size.Y;
        for (var y = lowest; y >= box.OffsetY + 6 * k; y -= 8 * k)
        {
            var place = new Rectangle(x, y, size.X, size.Y);
            if (Plan.Shown && Raylib.CheckCollisionRecs(place, Plan.Panel)) continue;
            if (OverlayPlace.Clear(runtime.Ui, box, place)) return place;
        }
        return new Rectangle(x, lowest, size.X, size.Y);
    }

    private static void Dot(Vector2 at, float radius, float k)
    {
        Raylib.DrawCircleV(at, radius, FingerColor);
        Raylib.DrawRing(at, radius - 2 * k, radius, 0, 360, 32, RingColor);
    }

    // In the screen's top-right corner, or another one, where it covers no control or text.
    private void DrawFrameRate(EngineRuntime runtime, Letterbox box, FontSet fonts, float k)
    {
        var face = fonts.Get(bold: true, 13 * k);
        var text = FrameRate.Text;
        var size = new Vector2(WindowText.Measure(face, text) + 12 * k, face.LineHeight + 6 * k);
        var margin = 6 * k;
        if (!OverlayPlace.FromCorner(runtime.Ui, box, true, false, size, margin, 0, 1, out var place)
            && !OverlayPlace.FromCorner(runtime.Ui, box, false, false, size, margin, 0, 1, out place)
            && !OverlayPlace.FromCorner(runtime.Ui, box, true, true, size, margin, 0, 1, out place))
            place = new Rectangle(box.OffsetX + box.Width - size.X - margin, box.OffsetY + margin, size.X, size.Y);
        FrameRatePanel = place;
        Raylib.DrawRectangleRec(place, HintColor);
        WindowText.Draw(face, text, new Vector2(place.X + 6 * k, place.Y + 3 * k), TextColor);
    }

    private void DrawControls(Letterbox box, FontSet fonts, float k)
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
        ControlsPanel = new Rectangle(x, y, width, height);
        Raylib.DrawRectangleRec(ControlsPanel, PanelColor);
        WindowText.Draw(bold, Controls[0], new Vector2(x + pad, y + pad), TextColor);
        for (var i = 1; i < Controls.Length; i++)
            WindowText.Draw(face, Controls[i], new Vector2(x + pad, y + pad + bold.LineHeight + (i - 1) * face.LineHeight), TextColor);
    }
}
