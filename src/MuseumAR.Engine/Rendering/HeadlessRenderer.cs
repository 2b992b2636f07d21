namespace MuseumAR.Engine.Rendering;

/// <summary>
/// Draws nothing; used headless and in tests. Cameras still hand their (blank) image to their
/// after-render hooks, so captures made there finish with an opaque black picture.
/// </summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    private readonly RenderList list = new();

    /// <inheritdoc />
    public void RenderFrame(EngineRuntime runtime)
    {
        list.Collect(runtime);
        IRenderBackend self = this;
        foreach (var camera in list.Cameras)
            if (camera.TargetTexture is not null || camera == list.ScreenCamera) self.RenderCamera(runtime, camera);
    }
}
