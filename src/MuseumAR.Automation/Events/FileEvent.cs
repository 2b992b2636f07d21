using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Events;

/// <summary>The app wrote ("write") or deleted ("delete") a file of the data directory; the path is relative to it.</summary>
[TraceType("file")]
public sealed record FileEvent(string Op, string Path) : TraceEvent;
