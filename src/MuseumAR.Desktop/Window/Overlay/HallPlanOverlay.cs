using System.Numerics;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.World;
using MuseumAR.Desktop.Window.Text;
using MuseumAR.Engine.Ui;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Overlay;

/// <summary>
/// The window's small plan of the hall, drawn in a corner of the screen (bottom right, else top
/// right, bottom left, top left), or slid along the screen's side from it where the app's controls
/// or texts stand in the corner — it never covers them, nor a message of the app, and stands aside
/// where no corner has room; beside the screen when the window is wider than the screen leaves room
/// for. It shows the hall's walls and exhibits cut at knee height, the paintings with their names,
/// north, and the device with the way it looks. Everything comes from the simulated place (its plan
/// and its device), so it fits any hall. It is the window's own drawing: the app's screen and its
/// captures never show it.
/// </summary>
internal sealed class HallPlanOverlay
{
    /// <summary>Colour of the device's dot and view.</summary>
    public static readonly Color DeviceColor = new(255, 86, 64, 255);

    /// <summary>Colour of the panel behind the plan.</summary>
    public static readonly Color PanelColor = new(14, 17, 24, 165);

    private static readonly Color FloorColor = new(70, 62, 52, 200);
    private static readonly Color WallColor = new(236, 236, 232, 255);
    private static readonly Color PaintingColor = new(236, 192, 64, 255);
    private static readonly Color TextColor = new(236, 236, 232, 255);
    private const string North = "N";
    private const string Keys = "M plan \u00b7 F1 controls";
    private const float ViewHalfAngle = 30f;

    /// <summary>Shortest reach of the device's view on the plan, in window pixels at a 960-pixel-high window: in a big hall 1.2 m is a few pixels, under the dot.</summary>
    public const float ShortestReach = 16f;

    private Vector2 origin; // window point of the plan's Min corner
    private float scale;    // window pixels per metre

    // The corners the plan may stand in, in order: (right, bottom).
    private static readonly (bool Right, bool Bottom)[] Corners = { (true, true), (true, false), (false, true), (false, false) };

    /// <summary>The plan's width as a share of the screen's: small enough to leave the view to the app.</summary>
    public const float WidthShare = 0.3f;

    /// <summary>The panel's rectangle in the window, as last drawn.</summary>
    public Rectangle Panel { get; private set; }

    /// <summary>True when the plan was drawn in the last frame; false while it stood aside or was off.</summary>
    public bool Shown { get; internal set; }

    /// <summary>A point of the plan (metres) in the window, as last drawn.</summary>
    public Vector2 ToWindow(Vector2 plan, HallPlan hallPlan) => origin + (plan - hallPlan.Min) * scale;

    /// <summary>Draws the plan for the SDK's hall and device over the screen in the letterbox, clear of the interface's controls and texts.</summary>
    public void Draw(HallSense sdk, UiEventSystem ui, Letterbox box, FontSet fonts)
    {
        Shown = false;
        var plan = HallPlan.Of(sdk.Hall);
        var k = box.Height / 960f; // sizes follow the window's scale
        var label = fonts.Get(bold: false, 11 * k);
        var title = fonts.Get(bold: true, 12 * k);
        var pad = 8 * k;
        var size = plan.Max - plan.Min;
        var width = box.Width * WidthShare;
        scale = size.X > 0 ? (width - 2 * pad) / size.X : 1;
        var planHeight = size.Y * scale;
        // The keys' line stands clear of the south wall's paintings, which straddle the wall.
        var height = planHeight + 2 * pad + title.LineHeight + label.LineHeight + 4 * k;
        // In the bar beside the screen when the window is wide enough, else in a corner of the screen where it hides no control or text.
        var besideScreen = box.OffsetX >= width + 12 * k;
        if (besideScreen) Panel = new Rectangle(box.OffsetX + box.Width + 6 * k, box.OffsetY + 6 * k, width, height);
        else if (!FindPlace(ui, box, new Vector2(width, height), 6 * k, 8 * k)) return;
        origin = new Vector2(Panel.X + pad, Panel.Y + pad + title.LineHeight);
        Shown = true;

        Raylib.DrawRectangleRec(Panel, PanelColor);
        Raylib.DrawRectangleRec(new Rectangle(origin.X, origin.Y, size.X * scale, planHeight), FloorColor);
        var line = MathF.Max(1f, 1.6f * k);
        // Index loops: the lists are interfaces, whose enumerators would be made anew every frame.
        var lines = plan.Lines;
        for (var i = 0; i < lines.Count; i++) Raylib.DrawLineEx(ToWindow(lines[i].A, plan), ToWindow(lines[i].B, plan), line, WallColor);

        var paintings = plan.Paintings;
        for (var i = 0; i < paintings.Count; i++)
        {
            var p = paintings[i];
            var at = ToWindow(p.Position, plan);
            var along = new Vector2(-p.Facing.Y, p.Facing.X) * (0.35f * scale);
            Raylib.DrawLineEx(at - along, at + along, 3 * line, PaintingColor);
            WindowText.DrawCentred(label, p.Name, at + p.Facing * (0.55f * scale + label.LineHeight / 2), PaintingColor);
        }

        // North: up the plan.
        var n = new Vector2(Panel.X + pad + 4 * k, Panel.Y + pad + title.LineHeight / 2);
        WindowText.Draw(title, North, new Vector2(n.X + 7 * k, Panel.Y + pad), TextColor);
        WindowText.FillTriangle(n + new Vector2(0, -5 * k), n + new Vector2(-4 * k, 5 * k), n + new Vector2(4 * k, 5 * k), TextColor);
        WindowText.Draw(label, Keys, new Vector2(Panel.X + pad, Panel.Y + Panel.Height - pad - label.LineHeight), TextColor);

        var device = sdk.Device;
        var eye = ToWindow(HallPlan.ToPlan(device.Position), plan);
        var reach = MathF.Max(1.2f * scale, ShortestReach * k);
        var left = eye + HallPlan.Heading(device.Yaw + ViewHalfAngle) * reach;
        var right = eye + HallPlan.Heading(device.Yaw - ViewHalfAngle) * reach;
        WindowText.FillTriangle(eye, right, left, DeviceColor with { A = 110 });
        Raylib.DrawCircleV(eye, 4.5f * k, DeviceColor);
    }

    // The first corner with room, sliding along the screen's side by up to a third of its height; false when there is none.
    private bool FindPlace(UiEventSystem ui, Letterbox box, Vector2 size, float margin, float step)
    {
        foreach (var (right, bottom) in Corners)
        {
            if (!OverlayPlace.FromCorner(ui, box, right, bottom, size, margin, box.Height / 3, step, out var place)) continue;
            Panel = place;
            return true;
        }
        return false;
    }
}
