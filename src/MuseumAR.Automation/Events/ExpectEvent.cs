using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Events;

/// <summary>An expect or wait-until of a script: its line, whether it held, and what was seen.</summary>
[TraceType("expect")]
public sealed record ExpectEvent(int Line, bool Ok, string Detail) : TraceEvent;
