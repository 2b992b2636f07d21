namespace MuseumAR.Engine.Rendering;

/// <summary>The phone's screen: its size in pixels, which is also the unit of the user interface.</summary>
public sealed class Screen
{
    /// <summary>Makes a screen of the given size.</summary>
    public Screen(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a screen needs a positive size, got {width}x{height}");
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }
}
