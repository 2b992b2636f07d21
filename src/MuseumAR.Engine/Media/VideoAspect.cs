using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Media;

/// <summary>
/// The geometry of the aspect modes: where a frame lands in a target, and the frame drawn there.
/// Pixels count from the bottom-left corner, as textures store them.
/// </summary>
public static class VideoAspect
{
    /// <summary>The modes in the order a switcher steps through them.</summary>
    public static IReadOnlyList<VideoAspectMode> Modes { get; } = Enum.GetValues<VideoAspectMode>();

    /// <summary>The mode after <paramref name="mode"/>, back to the first after the last.</summary>
    public static VideoAspectMode Next(VideoAspectMode mode) => Modes[((int)mode + 1) % Modes.Count];

    /// <summary>
    /// The rectangle a frame of <paramref name="sourceWidth"/> × <paramref name="sourceHeight"/>
    /// pixels covers in a target of <paramref name="targetWidth"/> × <paramref name="targetHeight"/>
    /// pixels, centred; it may reach past the target's edges (what lies outside is cropped).
    /// </summary>
    public static Rect Place(VideoAspectMode mode, int sourceWidth, int sourceHeight, int targetWidth, int targetHeight)
    {
        if (sourceWidth <= 0 || sourceHeight <= 0 || targetWidth <= 0 || targetHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(sourceWidth), $"a frame of {sourceWidth} × {sourceHeight} cannot be placed in a target of {targetWidth} × {targetHeight}: both need a positive size");
        float sx = targetWidth / (float)sourceWidth, sy = targetHeight / (float)sourceHeight;
        var (w, h) = mode switch
        {
            VideoAspectMode.NoScaling => (sourceWidth, sourceHeight),
            VideoAspectMode.FitVertically => (sourceWidth * sy, targetHeight),
            VideoAspectMode.FitHorizontally => (targetWidth, sourceHeight * sx),
            VideoAspectMode.FitInside => sx <= sy ? (targetWidth, sourceHeight * sx) : (sourceWidth * sy, targetHeight),
            VideoAspectMode.FitOutside => sx >= sy ? (targetWidth, sourceHeight * sx) : (sourceWidth * sy, targetHeight),
            VideoAspectMode.Stretch => ((float)targetWidth, (float)targetHeight),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "not an aspect mode"),
        };
        return new Rect((targetWidth - w) / 2f, (targetHeight - h) / 2f, w, h);
    }

    /// <summary>
    /// Draws an RGB frame (<paramref name="sourceWidth"/> × <paramref name="sourceHeight"/>, three
    /// bytes a pixel, bottom row first) into <paramref name="target"/> as <paramref name="mode"/>
    /// places it, each target pixel taking the frame's pixel under its centre; the target's pixels
    /// the frame does not cover become opaque black. <paramref name="map"/> holds the column and row
    /// lookup between calls, so drawing every frame of one video into one target allocates nothing.
    /// </summary>
    internal static void Draw(VideoAspectMode mode, ReadOnlySpan<byte> frame, int sourceWidth, int sourceHeight, Texture2D target, ref VideoSampleMap? map)
    {
        if (frame.Length < sourceWidth * sourceHeight * 3)
            throw new ArgumentException($"a frame of {sourceWidth} × {sourceHeight} needs {sourceWidth * sourceHeight * 3} bytes, got {frame.Length}", nameof(frame));
        if (map is null || !map.Fits(mode, sourceWidth, sourceHeight, target.Width, target.Height))
            map = new VideoSampleMap(mode, sourceWidth, sourceHeight, target.Width, target.Height);
        var data = target.Data;
        var bpp = target.BytesPerPixel;
        var columns = map.Columns;
        var rows = map.Rows;
        for (var y = 0; y < target.Height; y++)
        {
            var to = y * target.Width * bpp;
            var row = rows[y];
            for (var x = 0; x < target.Width; x++, to += bpp)
            {
                var column = columns[x];
                if (row < 0 || column < 0)
                {
                    data[to] = data[to + 1] = data[to + 2] = 0;
                }
                else
                {
                    var from = (row * sourceWidth + column) * 3;
                    data[to] = frame[from];
                    data[to + 1] = frame[from + 1];
                    data[to + 2] = frame[from + 2];
                }
                if (bpp == 4) data[to + 3] = 255;
            }
        }
    }
}
