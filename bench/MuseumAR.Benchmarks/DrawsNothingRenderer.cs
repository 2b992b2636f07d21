using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.Benchmarks;

/// <summary>
/// The renderer headless runs had before the software renderer: it draws nothing, and cameras still
/// hand their blank image to their hooks. The baseline the software renderer's costs are measured against.
/// </summary>
internal sealed class DrawsNothingRenderer : IRenderBackend
{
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
