using System.Numerics;
using MuseumAR.Engine.Ui;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Overlay;

/// <summary>
/// Where the window's own drawings may stand over the screen: clear of the app's controls and texts,
/// as the interface was last laid out.
/// </summary>
internal static class OverlayPlace
{
    /// <summary>True when a window rectangle over the screen covers none of the app's controls and texts.</summary>
    public static bool Clear(UiEventSystem ui, Letterbox box, Rectangle place)
    {
        // The window's y runs down, the screen's up: the rectangle's bottom-left corner is its screen origin.
        var low = box.ToScreen(new Vector2(place.X, place.Y + place.Height));
        var onScreen = new Rect(low.X, low.Y, place.Width / box.Scale, place.Height / box.Scale);
        return !ui.ControlWithin(onScreen) && !ui.TextWithin(onScreen);
    }

    /// <summary>
    /// The first clear place for a rectangle in a corner of the screen, <paramref name="margin"/> in from
    /// its sides, or slid away from the corner along the screen's side by up to <paramref name="reach"/>
    /// window pixels (steps of <paramref name="step"/>); false when there is none.
    /// </summary>
    public static bool FromCorner(UiEventSystem ui, Letterbox box, bool right, bool bottom, Vector2 size, float margin, float reach, float step, out Rectangle place)
    {
        var x = right ? box.OffsetX + box.Width - size.X - margin : box.OffsetX + margin;
        for (var slide = 0f; slide <= reach; slide += step)
        {
            var y = bottom ? box.OffsetY + box.Height - size.Y - margin - slide : box.OffsetY + margin + slide;
            place = new Rectangle(x, y, size.X, size.Y);
            if (Clear(ui, box, place)) return true;
        }
        place = default;
        return false;
    }
}
