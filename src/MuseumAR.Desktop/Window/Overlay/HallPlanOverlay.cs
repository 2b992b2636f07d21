using System.Numerics;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.World;
using MuseumAR.Desktop.Window.Text;
using MuseumAR.Engine.Ui;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Overlay;

/// <summary>
/// The window's small plan of the hall, drawn over the screen's right side, else its left, a little
/// above the middle, or lower down (or beside the screen, when the window is wider than the screen
/// leaves room for). Over the screen it keeps off the app's controls and texts, taking the first of those
/// places that covers none, and steps aside when every one does and while the app shows a message,
/// whose panels stack there: the hall's walls
/// and exhibits cut at knee height, the paintings with their names, north, and the device with the
/// way it looks. Everything comes from the simulated place (its plan and its device), so it fits any
/// hall. It is the window's own drawing: the app's screen and its captures never show it.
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

    // Where the plan may stand over the screen: its top as a share of the screen's height, on the right, then on the left.
    private static readonly float[] Tops = { 0.36f, 0.56f };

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
        var width = box.Width * 0.4f;
        scale = size.X > 0 ? (width - 2 * pad) / size.X : 1;
        var planHeight = size.Y * scale;
        // The keys' line stands clear of the south wall's paintings, which straddle the wall.
        var height = planHeight + 2 * pad + title.LineHeight + label.LineHeight + 4 * k;
        // In the bar beside the screen when the window is wide enough, else over the screen where it hides no control or text.
        var besideScreen = box.OffsetX >= width + 12 * k;
        if (besideScreen) Panel = new Rectangle(box.OffsetX + box.Width + 6 * k, box.OffsetY + 6 * k, width, height);
        // Over the screen it gives way to the app's messages, which stack where it stands.
        else if (sdk.Popup.Visible.Count > 0 || !FindPlace(ui, box, width, height, 6 * k)) return;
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

    // The first place over the screen where the panel covers no control or text; false when there is none.
    private bool FindPlace(UiEventSystem ui, Letterbox box, float width, float height, float margin)
    {
        foreach (var top in Tops)
            for (var side = 0; side < 2; side++)
            {
                var x = side == 0 ? box.OffsetX + box.Width - width - margin : box.OffsetX + margin;
                var place = new Rectangle(x, box.OffsetY + box.Height * top, width, height);
                // The window's y runs down, the screen's up: the panel's bottom-left corner is its screen origin.
                var low = box.ToScreen(new Vector2(place.X, place.Y + place.Height));
                var onScreen = new Rect(low.X, low.Y, place.Width / box.Scale, place.Height / box.Scale);
                if (ui.ControlWithin(onScreen) || ui.TextWithin(onScreen)) continue;
                Panel = place;
                return true;
            }
        return false;
    }
}
