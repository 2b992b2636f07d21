namespace MuseumAR.Engine.Rendering.Software;

/// <summary>Mixing one pixel over another, in whole numbers.</summary>
public static class Blend
{
    /// <summary>A colour's alpha as a weight out of 256 (255 becomes 256, so opaque replaces exactly).</summary>
    public static int Weight(float alpha)
    {
        var a = alpha <= 0 ? 0 : alpha >= 1 ? 255 : (int)(alpha * 255f + 0.5f);
        return a + (a >> 7);
    }

    /// <summary><paramref name="source"/> over <paramref name="destination"/> with weight <paramref name="alpha"/> (0..256); the result is opaque.</summary>
    public static uint Over(uint source, uint destination, int alpha)
    {
        var rest = 256 - alpha;
        var rb = (((source & 0x00FF00FF) * (uint)alpha + (destination & 0x00FF00FF) * (uint)rest) >> 8) & 0x00FF00FF;
        var g = (((source & 0x0000FF00) * (uint)alpha + (destination & 0x0000FF00) * (uint)rest) >> 8) & 0x0000FF00;
        return rb | g | 0xFF000000;
    }
}
