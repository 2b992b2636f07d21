namespace MuseumAR.Engine.Automation.Events;

/// <summary>An audio source played a clip.</summary>
[TraceType("sound")]
public sealed record SoundEvent(string Clip) : TraceEvent;
