using MuseumAR.Engine.Ui;

namespace MuseumAR.Engine.Rendering;

/// <summary>
/// The seam between the engine and whatever draws: the engine's own software renderer (headless,
/// and wherever pixels are wanted without a window) or the window's. The default bodies are those
/// of a backend that draws nothing (a test's stand-in): cameras render nothing but their hooks still
/// run, reads give opaque black, copies have nothing to copy.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws the frame: cameras, AR content, then the user interface.</summary>
    void RenderFrame(EngineRuntime runtime);

    /// <summary>Renders one camera now into its target texture (or the screen), after-render hooks included.</summary>
    void RenderCamera(EngineRuntime runtime, Camera camera)
    {
        if (!camera.HasAfterRenderHooks) return;
        var image = RenderState.Of(runtime).BlankImage(camera.PixelWidth, camera.PixelHeight);
        camera.RunAfterRenderHooks(image, camera.TargetTexture);
    }

    /// <summary>Reads pixels of a target (null: the screen) from an area (pixels, origin bottom-left) into a texture at (destX, destY); a part outside the target, or a target never drawn into, reads as opaque black.</summary>
    void ReadPixels(EngineRuntime runtime, RenderTexture? source, Rect area, Texture2D into, int destX, int destY) =>
        BlankPixels.Read(area, into, destX, destY);

    /// <summary>Draws a texture over the whole destination (null: the screen), through a material or as a plain copy.</summary>
    void Blit(EngineRuntime runtime, Texture source, RenderTexture? destination, Material? material) { }
}
