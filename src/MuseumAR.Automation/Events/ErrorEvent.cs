using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Events;

/// <summary>A script line that could not run, which ended the run.</summary>
[TraceType("error")]
public sealed record ErrorEvent(int Line, string Message) : TraceEvent;
