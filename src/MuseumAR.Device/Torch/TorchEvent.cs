using MuseumAR.Engine.Tracing;

namespace MuseumAR.Device.Torch;

/// <summary>The torch plugin was asked to go on, off, blink or signal SOS; a blink gives its period.</summary>
[TraceType("torch")]
public sealed record TorchEvent(string Request, [property: TraceMember(OmitWhenNull = true)] float? Period = null) : TraceEvent;
