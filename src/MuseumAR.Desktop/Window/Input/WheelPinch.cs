using System.Numerics;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Desktop.Window.Input;

/// <summary>
/// The mouse wheel as a pinch about the pointer, as phone emulators do: the first notch puts two
/// fingers (0 and 1) down side by side around the pointer, each notch up spreads them by a factor of
/// <see cref="NotchFactor"/> (down draws them together by as much), they glide to the new distance
/// over a few frames, and they lift once the wheel has rested for <see cref="RestFrames"/> frames.
/// A pinch starts only where both fingers land clear of the interface (its wheel scrolls lists) and
/// stays within the screen's sides.
/// </summary>
internal sealed class WheelPinch
{
    /// <summary>How much one notch spreads (up) or draws together (down) the fingers.</summary>
    public const float NotchFactor = 1.15f;

    /// <summary>Frames without a notch, once the fingers stand at their distance, before they lift.</summary>
    public const int RestFrames = 8;

    // Distances the fingers start at, widest first, in screen pixels; the first whose fingers are clear of the interface.
    private static readonly float[] StartDistances = { 300, 200, 120, 60 };
    private const float Closest = 30;

    private Vector2 centre;
    private float distance, target, widest;
    private int rest;
    private bool lifting, landed;

    /// <summary>True while the two fingers are down.</summary>
    public bool Active { get; private set; }

    /// <summary>Where the fingers are (or were last), in screen pixels.</summary>
    public (Vector2 First, Vector2 Second) Fingers => (centre - new Vector2(distance / 2, 0), centre + new Vector2(distance / 2, 0));

    /// <summary>Starts a pinch about a screen point when both fingers can land clear of the interface; false when they cannot (the wheel is the interface's then).</summary>
    public bool TryStart(UiEventSystem ui, Vector2 at, int screenWidth)
    {
        widest = 2 * MathF.Min(at.X, screenWidth - at.X) - 2;
        foreach (var d in StartDistances)
        {
            if (d > widest) continue;
            var half = new Vector2(d / 2, 0);
            if (ui.GraphicAt(at - half) is not null || ui.GraphicAt(at + half) is not null) continue;
            centre = at;
            distance = target = d;
            rest = 0;
            lifting = false;
            landed = false;
            Active = true;
            return true;
        }
        return false;
    }

    /// <summary>Notches of the wheel (positive: up, spreading the fingers).</summary>
    public void Turn(float notches)
    {
        target = Math.Clamp(target * MathF.Pow(NotchFactor, notches), Closest, widest);
        rest = 0;
    }

    /// <summary>Lifts the fingers at the next feed (a button or Ctrl takes over the fingers).</summary>
    public void Lift() => lifting = true;

    /// <summary>Feeds this frame's fingers: moved toward their distance, or lifted after the rest.</summary>
    public void Feed(InputState input)
    {
        if (!Active) return;
        var gap = target - distance;
        // The fingers land where they start: a pinch is measured from there.
        if (!landed) landed = true;
        else if (MathF.Abs(gap) < 0.5f)
        {
            distance = target;
            if (++rest > RestFrames) lifting = true;
        }
        else distance += gap * 0.4f;
        var (first, second) = Fingers;
        var down = !lifting;
        input.FeedFinger(0, down, first);
        input.FeedFinger(1, down, second);
        if (!down) Active = false;
    }
}
