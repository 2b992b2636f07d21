using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Events;

/// <summary>A scene finished loading.</summary>
[TraceType("scene")]
public sealed record SceneEvent(string Name) : TraceEvent;
