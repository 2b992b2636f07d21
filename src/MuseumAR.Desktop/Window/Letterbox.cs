using System.Numerics;

namespace MuseumAR.Desktop.Window;

/// <summary>
/// Where the portrait screen sits in the window: scaled to fit, centred, with bars on the sides
/// that are left over. Window points are pixels from the top-left; screen points are the engine's
/// (pixels, origin bottom-left).
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int ScreenWidth, int ScreenHeight)
{
    /// <summary>Fits a screen into a window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var scale = MathF.Min((float)windowWidth / screenWidth, (float)windowHeight / screenHeight);
        if (!(scale > 0)) scale = 1e-3f; // a minimised window still maps points somewhere sane
        return new Letterbox(scale, (windowWidth - screenWidth * scale) / 2, (windowHeight - screenHeight * scale) / 2, screenWidth, screenHeight);
    }

    /// <summary>The screen's width in window pixels.</summary>
    public float Width => ScreenWidth * Scale;

    /// <summary>The screen's height in window pixels.</summary>
    public float Height => ScreenHeight * Scale;

    /// <summary>A window point as a screen point.</summary>
    public Vector2 ToScreen(Vector2 window) => new((window.X - OffsetX) / Scale, ScreenHeight - (window.Y - OffsetY) / Scale);

    /// <summary>A screen point as a window point.</summary>
    public Vector2 ToWindow(Vector2 screen) => new(OffsetX + screen.X * Scale, OffsetY + (ScreenHeight - screen.Y) * Scale);
}
