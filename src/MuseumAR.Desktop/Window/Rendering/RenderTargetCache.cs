using Raylib_cs;
using EngineTarget = MuseumAR.Engine.Rendering.RenderTexture;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>The GPU render targets behind the engine's render textures, made on first use and freed once the engine's one is destroyed.</summary>
internal sealed class RenderTargetCache : IDisposable
{
    private readonly Dictionary<EngineTarget, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTarget> stale = new();

    /// <summary>The GPU target of a render texture, made (cleared to transparent black) when missing.</summary>
    public RenderTexture2D GetOrCreate(EngineTarget texture)
    {
        if (targets.TryGetValue(texture, out var gpu)) return gpu;
        gpu = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(gpu);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        targets.Add(texture, gpu);
        return gpu;
    }

    /// <summary>The GPU target of a render texture if anything has drawn into it yet.</summary>
    public bool TryGet(EngineTarget texture, out RenderTexture2D gpu) => targets.TryGetValue(texture, out gpu);

    /// <summary>Frees the targets of destroyed render textures.</summary>
    public void Sweep()
    {
        stale.Clear();
        foreach (var texture in targets.Keys)
            if (texture.IsGone) stale.Add(texture);
        foreach (var texture in stale)
        {
            Raylib.UnloadRenderTexture(targets[texture]);
            targets.Remove(texture);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var gpu in targets.Values) Raylib.UnloadRenderTexture(gpu);
        targets.Clear();
    }
}
