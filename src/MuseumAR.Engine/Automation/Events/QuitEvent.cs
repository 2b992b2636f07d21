namespace MuseumAR.Engine.Automation.Events;

/// <summary>The app asked to quit.</summary>
[TraceType("quit")]
public sealed record QuitEvent : TraceEvent;
