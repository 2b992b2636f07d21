using Raylib_cs;
using EngineTexture = MuseumAR.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace MuseumAR.Desktop.Window;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded when first drawn and again only when
/// its version changes; copies of destroyed or long-unused textures are freed.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int UnusedFrames = 300;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = new();

    /// <summary>Uploads done so far (for tests and statistics).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture for an engine texture, uploaded or refreshed as needed; null for a destroyed one.</summary>
    public RlTexture? Get(EngineTexture texture, int frame)
    {
        if (texture.IsGone) return null;
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
            entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            Refresh(texture, entry);
            entry.Version = texture.Version;
        }
        entry.LastUsed = frame;
        return entry.Gpu;
    }

    /// <summary>Frees copies of destroyed textures and of textures not drawn for a while.</summary>
    public void Sweep(int frame)
    {
        stale.Clear();
        foreach (var (texture, entry) in entries)
            if (texture.IsGone || frame - entry.LastUsed > UnusedFrames) stale.Add(texture);
        foreach (var texture in stale)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadTexture(entry.Gpu);
        entries.Clear();
    }

    private RlTexture Upload(EngineTexture texture)
    {
        Uploads++;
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

    private void Refresh(EngineTexture texture, Entry entry)
    {
        if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height && entry.Gpu.Format == Format(texture))
        {
            Uploads++;
            fixed (byte* pixels = texture.Data) Raylib.UpdateTexture(entry.Gpu, pixels);
            return;
        }
        Raylib.UnloadTexture(entry.Gpu);
        entry.Gpu = Upload(texture);
    }

    private static PixelFormat Format(EngineTexture texture) =>
        texture.BytesPerPixel == 3 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;

    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public int LastUsed;
    }
}
