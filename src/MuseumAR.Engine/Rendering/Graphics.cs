namespace MuseumAR.Engine.Rendering;

/// <summary>Full-screen copies and passes of the run in progress, drawn by its renderer.</summary>
public static class Graphics
{
    /// <summary>Copies a texture over the whole destination (null: the screen), scaled to fit.</summary>
    public static void Blit(Texture source, RenderTexture? destination)
    {
        var runtime = EngineRuntime.Current;
        runtime.Renderer.Blit(runtime, source, destination, null);
    }

    /// <summary>Draws a texture over the whole destination (null: the screen) through a material, whose main texture becomes the source.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.MainTexture = source;
        var runtime = EngineRuntime.Current;
        runtime.Renderer.Blit(runtime, source, destination, material);
    }
}
