namespace MuseumAR.Engine.Tests.Media;

/// <summary>A small RGB drawing surface, top row first, for generating video frames with flat shapes (they compress well).</summary>
public sealed class FrameCanvas(int width, int height)
{
    // Segments a..g of each digit: bit 0 top, 1 upper right, 2 lower right, 3 bottom, 4 lower left, 5 upper left, 6 middle.
    private static readonly int[] Segments = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };

    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 3];

    public void Fill((byte R, byte G, byte B) c) => Rect(0, 0, Width, Height, c);

    public void Rect(int x, int y, int w, int h, (byte R, byte G, byte B) c)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++) Set(xx, yy, c);
    }

    public void Circle(int cx, int cy, int r, (byte R, byte G, byte B) c)
    {
        for (var yy = cy - r; yy <= cy + r; yy++)
            for (var xx = cx - r; xx <= cx + r; xx++)
                if ((xx - cx) * (xx - cx) + (yy - cy) * (yy - cy) <= r * r && xx >= 0 && yy >= 0 && xx < Width && yy < Height) Set(xx, yy, c);
    }

    /// <summary>Brightens a disc towards white, like a spotlight on whatever is under it.</summary>
    public void Light(int cx, int cy, int r, float amount)
    {
        for (var yy = Math.Max(0, cy - r); yy <= Math.Min(Height - 1, cy + r); yy++)
            for (var xx = Math.Max(0, cx - r); xx <= Math.Min(Width - 1, cx + r); xx++)
            {
                if ((xx - cx) * (xx - cx) + (yy - cy) * (yy - cy) > r * r) continue;
                var i = (yy * Width + xx) * 3;
                for (var k = 0; k < 3; k++) Pixels[i + k] = (byte)(Pixels[i + k] + (255 - Pixels[i + k]) * amount);
            }
    }

    /// <summary>Draws a number in seven-segment digits, right-aligned at (right, top); digit height is 2 × size.</summary>
    public void Number(int value, int right, int top, int size, (byte R, byte G, byte B) c)
    {
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var t = Math.Max(2, size / 5);
        var x = right - text.Length * (size + t * 2);
        foreach (var ch in text)
        {
            var s = Segments[ch - '0'];
            if ((s & 1) != 0) Rect(x, top, size, t, c);
            if ((s & 2) != 0) Rect(x + size - t, top, t, size, c);
            if ((s & 4) != 0) Rect(x + size - t, top + size, t, size, c);
            if ((s & 8) != 0) Rect(x, top + 2 * size - t, size, t, c);
            if ((s & 16) != 0) Rect(x, top + size, t, size, c);
            if ((s & 32) != 0) Rect(x, top, t, size, c);
            if ((s & 64) != 0) Rect(x, top + size - t / 2, size, t, c);
            x += size + t * 2;
        }
    }

    private void Set(int x, int y, (byte R, byte G, byte B) c)
    {
        var i = (y * Width + x) * 3;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
    }
}
