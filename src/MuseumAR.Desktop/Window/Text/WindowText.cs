using System.Numerics;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Text;

/// <summary>Plain one-line text and shapes for the window's own drawings, character by character (nothing allocated per frame).</summary>
internal static class WindowText
{
    /// <summary>Fills a triangle whatever the order of its corners (Raylib draws only those it is given counter-clockwise on screen).</summary>
    public static void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>Width of a text in pixels.</summary>
    public static float Measure(FontFace face, string text)
    {
        var w = 0f;
        foreach (var c in text) w += face.Advance(c);
        return w;
    }

    /// <summary>Draws a text with its top-left corner at a point; returns its width.</summary>
    public static float Draw(FontFace face, string text, Vector2 topLeft, Color color)
    {
        var x = topLeft.X;
        var y = MathF.Round(topLeft.Y + face.Leading);
        foreach (var c in text)
        {
            if (c != ' ') Raylib.DrawTextCodepoint(face.Font, face.Has(c) ? c : '?', new Vector2(MathF.Round(x), y), face.PixelSize, color);
            x += face.Advance(c);
        }
        return x - topLeft.X;
    }

    /// <summary>Draws a text centred on a point.</summary>
    public static void DrawCentred(FontFace face, string text, Vector2 centre, Color color) =>
        Draw(face, text, centre - new Vector2(Measure(face, text) / 2, face.LineHeight / 2), color);
}
