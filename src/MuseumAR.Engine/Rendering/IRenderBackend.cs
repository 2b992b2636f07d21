namespace MuseumAR.Engine.Rendering;

/// <summary>The seam between the engine and whatever draws: a window, or nothing at all headless.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the frame: cameras, AR content, then the user interface.</summary>
    void RenderFrame(EngineRuntime runtime);
}
