using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Rendering;

/// <summary>What a target reads as where nothing was drawn: opaque black.</summary>
public static class BlankPixels
{
    /// <summary>Writes opaque black into the part of the texture that the area, placed at (destX, destY), covers.</summary>
    public static void Read(Rect area, Texture2D into, int destX, int destY)
    {
        var width = (int)MathF.Round(area.Width);
        var height = (int)MathF.Round(area.Height);
        int x0 = Math.Max(0, destX), y0 = Math.Max(0, destY);
        int x1 = Math.Min(into.Width, destX + width), y1 = Math.Min(into.Height, destY + height);
        if (x0 >= x1 || y0 >= y1) return;
        var bpp = into.BytesPerPixel;
        var data = into.Data;
        for (var y = y0; y < y1; y++)
        {
            var row = data.AsSpan((y * into.Width + x0) * bpp, (x1 - x0) * bpp);
            row.Clear();
            if (bpp == 4)
                for (var i = 3; i < row.Length; i += 4) row[i] = 255;
        }
    }
}
