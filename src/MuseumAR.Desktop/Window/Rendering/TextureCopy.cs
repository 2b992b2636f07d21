using System.Numerics;
using MuseumAR.Engine.Ui;
using Raylib_cs;
using EngineTexture2D = MuseumAR.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// Copies between GPU textures and the engine's pictures: a texture drawn over a whole render
/// target (a copy, a left-right mirror, a tint), a target cleared, and a target's pixels read back
/// into an engine texture. Rows keep the engine's order (row 0 at the bottom) both ways.
/// </summary>
internal static unsafe class TextureCopy
{
    /// <summary>Draws a texture over the whole target, replacing its pixels, alpha included; without a texture the target becomes opaque black.</summary>
    public static void Draw(RlTexture? source, RenderTexture2D target, bool mirror = false, RlColor? tint = null)
    {
        Raylib.BeginTextureMode(target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend(); // a copy replaces the pixels, alpha included
        if (source is not { } texture) Raylib.ClearBackground(RlColor.Black);
        else
        {
            // Negative height keeps row order (row 0 stays the bottom); negative width mirrors.
            var sourceRect = new Rectangle(0, 0, mirror ? -texture.Width : texture.Width, -texture.Height);
            Raylib.DrawTexturePro(texture, sourceRect, new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0, tint ?? RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    /// <summary>Makes the target opaque black.</summary>
    public static void Clear(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Reads an area of a target (pixels, origin bottom-left) into an engine texture at (destX, destY);
    /// what lies outside either is skipped. <paramref name="opaque"/> writes alpha 255 (the screen has no transparency).
    /// </summary>
    public static void Read(RenderTexture2D source, Rect area, EngineTexture2D into, int destX, int destY, bool opaque)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(source.Texture);
        try { CopyPixels(image, area, into, destX, destY, opaque); }
        finally { Raylib.UnloadImage(image); }
    }

    private static void CopyPixels(Raylib_cs.Image image, Rect area, EngineTexture2D into, int destX, int destY, bool opaque)
    {
        var src = (byte*)image.Data;
        int ax = (int)MathF.Round(area.X), ay = (int)MathF.Round(area.Y);
        int w = (int)MathF.Round(area.Width), h = (int)MathF.Round(area.Height);
        var bpp = into.BytesPerPixel;
        var data = into.Data;
        for (var y = 0; y < h; y++)
        {
            int sy = ay + y, ty = destY + y;
            if (sy < 0 || sy >= image.Height || ty < 0 || ty >= into.Height) continue;
            for (var x = 0; x < w; x++)
            {
                int sx = ax + x, tx = destX + x;
                if (sx < 0 || sx >= image.Width || tx < 0 || tx >= into.Width) continue;
                var s = src + (sy * image.Width + sx) * 4;
                var t = (ty * into.Width + tx) * bpp;
                data[t] = s[0];
                data[t + 1] = s[1];
                data[t + 2] = s[2];
                if (bpp == 4) data[t + 3] = opaque ? (byte)255 : s[3];
            }
        }
    }
}
