using System.Globalization;

namespace MuseumAR.Desktop.Window;

/// <summary>
/// Frames a second and the mean time of a frame, over half-second spans of real time, as the window
/// shows them on request (F2). The text is made anew twice a second, not every frame.
/// </summary>
internal sealed class FrameRateMeter
{
    private const double Span = 0.5;
    private double seconds;
    private int frames;

    /// <summary>The last span's figures, e.g. "60 fps · 16.7 ms"; a dash until a span has passed.</summary>
    public string Text { get; private set; } = "\u2013 fps";

    /// <summary>Counts one frame that took this many real seconds.</summary>
    public void Add(double elapsedSeconds)
    {
        seconds += elapsedSeconds;
        frames++;
        if (seconds < Span) return;
        Text = string.Create(CultureInfo.InvariantCulture, $"{frames / seconds:0} fps \u00b7 {1000 * seconds / frames:0.0} ms");
        seconds = 0;
        frames = 0;
    }
}
