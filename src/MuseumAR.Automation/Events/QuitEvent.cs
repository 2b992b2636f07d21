using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Events;

/// <summary>The app asked to quit.</summary>
[TraceType("quit")]
public sealed record QuitEvent : TraceEvent;
