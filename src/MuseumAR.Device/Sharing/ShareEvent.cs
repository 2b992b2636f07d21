using MuseumAR.Engine.Tracing;

namespace MuseumAR.Device.Sharing;

/// <summary>The share-sheet plugin was asked to share a file (relative to the data directory when it lies there), with its MIME type, subject and text.</summary>
[TraceType("share")]
public sealed record ShareEvent([property: TraceMember(DataPath = true)] string? File, string? Mime, string? Subject, string? Text) : TraceEvent;
