using Raylib_cs;
using EngineTexture = MuseumAR.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded when first drawn and again only when
/// its version changes; copies of destroyed or long-unused textures are freed.
/// </summary>
internal sealed unsafe class TextureCache : GpuCache<EngineTexture, RlTexture>
{
    private const int UnusedFrames = 300;

    public TextureCache() : base(UnusedFrames) { }

    protected override int VersionOf(EngineTexture texture) => texture.Version;

    protected override bool HasContent(EngineTexture texture) => !texture.IsGone;

    protected override bool IsGone(EngineTexture texture) => texture.IsGone;

    protected override void Unload(RlTexture gpu) => Raylib.UnloadTexture(gpu);

    protected override RlTexture Upload(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Data)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Format(texture),
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    // A copy of the same size and format is written over in place; any other is made anew.
    protected override RlTexture Refresh(EngineTexture texture, RlTexture old)
    {
        if (old.Width != texture.Width || old.Height != texture.Height || old.Format != Format(texture)) return base.Refresh(texture, old);
        fixed (byte* pixels = texture.Data) Raylib.UpdateTexture(old, pixels);
        return old;
    }

    private static PixelFormat Format(EngineTexture texture) =>
        texture.BytesPerPixel == 3 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
}
