using Raylib_cs;
using EngineTexture = MuseumAR.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded when first drawn and again only when
/// its version changes; copies of destroyed or long-unused textures are freed. Copies for surfaces
/// in the world carry halved levels, sampled bilinearly within the nearest level as the software
/// renderer samples them (the interface's pictures are drawn without).
/// </summary>
internal sealed unsafe class TextureCache : GpuCache<EngineTexture, RlTexture>
{
    private const int UnusedFrames = 300;
    private const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    private readonly bool levels;

    /// <summary>A cache whose copies carry halved levels (<paramref name="levels"/>, for the world) or not (for the interface).</summary>
    public TextureCache(bool levels = false) : base(UnusedFrames) => this.levels = levels;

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
            if (levels) MakeLevels(ref gpu);
            return gpu;
        }
    }

    private static void MakeLevels(ref RlTexture gpu)
    {
        Raylib.GenTextureMipmaps(ref gpu);
        Rlgl.TextureParameters(gpu.Id, GlTextureMinFilter, GlLinearMipmapNearest);
    }

    // A copy of the same size and format is written over in place; any other is made anew.
    protected override RlTexture Refresh(EngineTexture texture, RlTexture old)
    {
        if (old.Width != texture.Width || old.Height != texture.Height || old.Format != Format(texture)) return base.Refresh(texture, old);
        fixed (byte* pixels = texture.Data) Raylib.UpdateTexture(old, pixels);
        if (levels) MakeLevels(ref old);
        return old;
    }

    private static PixelFormat Format(EngineTexture texture) =>
        texture.BytesPerPixel == 3 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
}
