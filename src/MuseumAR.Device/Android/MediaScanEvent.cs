using MuseumAR.Engine.Tracing;

namespace MuseumAR.Device.Android;

/// <summary>The media scanner was asked to index files (the ones in the data directory written relative to it).</summary>
[TraceType("media-scan")]
public sealed record MediaScanEvent([property: TraceMember(DataPath = true)] IReadOnlyList<string> Paths) : TraceEvent;
