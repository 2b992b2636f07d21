namespace MuseumAR.Engine.Rendering;

/// <summary>
/// Draws nothing; used headless and in tests. Cameras still hand their (blank) image to their
/// after-render hooks, so captures made there finish with an opaque black picture. It looks only
/// at the enabled cameras, never walks the scene.
/// </summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    /// <inheritdoc />
    public void RenderFrame(EngineRuntime runtime)
    {
        var cameras = RenderState.Of(runtime).EnabledCameras;
        Camera? screen = null, first = null;
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture is not null) continue;
            if (camera.IsMain) { screen = camera; break; }
            first ??= camera;
        }
        screen ??= first;
        IRenderBackend self = this;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.TargetTexture is not null || camera == screen) self.RenderCamera(runtime, camera);
        }
    }
}
