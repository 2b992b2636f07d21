using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Tests;

/// <summary>A layer's event as the engine's tests report one: a text and its seconds.</summary>
[TraceType("note")]
public sealed record NoteEvent(string Text, float Seconds) : TraceEvent;
