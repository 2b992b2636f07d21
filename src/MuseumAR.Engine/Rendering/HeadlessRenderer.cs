namespace MuseumAR.Engine.Rendering;

/// <summary>Draws nothing; used headless and in tests.</summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    /// <inheritdoc />
    public void RenderFrame(EngineRuntime runtime) { }
}
