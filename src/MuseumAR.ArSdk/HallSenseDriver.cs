using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk;

/// <summary>The SDK's own component: it senses once a frame, before the app's components (it is made before any scene).</summary>
public sealed class HallSenseDriver : Component
{
    internal HallSense? Sdk;

    /// <inheritdoc />
    protected override void OnFrame() => Sdk?.Tick();
}
