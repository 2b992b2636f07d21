using MuseumAR.ArSdk.Sensing;

namespace MuseumAR.ArSdk;

/// <summary>The SDK's options of one run, carried to it in the engine's options (<c>EngineOptions.Layer&lt;HallSenseOptions&gt;()</c>).</summary>
public sealed record HallSenseOptions
{
    /// <summary>Exact sensing (the default) or sensing like a real device.</summary>
    public SensingMode Sensing { get; init; } = SensingMode.Exact;
}
