using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Events;

/// <summary>A web page was asked to open.</summary>
[TraceType("url")]
public sealed record UrlEvent(string Address) : TraceEvent;
