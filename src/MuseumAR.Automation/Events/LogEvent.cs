using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Events;

/// <summary>A line of the engine log: its level ("info", "warning", "error") and text.</summary>
[TraceType("log")]
public sealed record LogEvent(string Level, string Text) : TraceEvent;
