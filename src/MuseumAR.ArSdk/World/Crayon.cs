using System.Numerics;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.World;

/// <summary>
/// The visitor's crayon in the window: while the middle mouse button is held over a colouring page
/// in the view, it lays a round stroke on the page where the pointer meets it (the ray from the
/// device's camera through the pointer, against the hall), as a right-button drag turns the device.
/// Keys 1 to 8 pick its colour (red to begin with). Scripts colour with `page brush` and `page fill`.
/// </summary>
public sealed class Crayon
{
    /// <summary>The crayons keys 1 to 8 pick: red, orange, yellow, green, light blue, blue, purple, brown.</summary>
    public static readonly Color[] Colours =
    {
        new(0.86f, 0.2f, 0.16f, 1), new(0.96f, 0.55f, 0.12f, 1), new(0.98f, 0.85f, 0.2f, 1), new(0.25f, 0.66f, 0.3f, 1),
        new(0.45f, 0.75f, 0.95f, 1), new(0.2f, 0.35f, 0.8f, 1), new(0.55f, 0.3f, 0.7f, 1), new(0.5f, 0.33f, 0.2f, 1),
    };

    private static readonly Key[] Digits = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8 };

    /// <summary>The stroke's radius, a share of the page's width.</summary>
    public float Radius { get; set; } = 0.025f;

    /// <summary>The colour it lays now.</summary>
    public Color Colour { get; private set; } = Colours[0];

    /// <summary>Picks the colour by the keys and draws while the middle button is held; the view is the device's camera (its pose in the hall, vertical field of view in degrees, the screen's size).</summary>
    internal void Update(InputState input, bool keyboard, Hall hall, PageColours pages, Pose camera, float fieldOfView, Vector2 screen)
    {
        if (keyboard)
            for (var i = 0; i < Digits.Length; i++)
                if (input.GetKeyDown(Digits[i])) Colour = Colours[i];
        if (!input.GetMouseButton(2)) return;
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var p = input.MousePosition;
        var local = new Vector3((2 * p.X / screen.X - 1) * tan * screen.X / screen.Y, (2 * p.Y / screen.Y - 1) * tan, -1);
        var direction = Vector3.Normalize(camera.TransformDirection(local));
        if (!hall.Raycast(camera.Position, direction, 10f, out var hit) || hit.Surface.Painting is not { IsColouringPage: true } page) return;
        var onPage = page.Pose.Inverse().TransformPoint(hit.Point);
        pages.Brush(page.Name, onPage.X / page.Width + 0.5f, onPage.Y / page.Height + 0.5f, Radius, Colour);
    }
}
